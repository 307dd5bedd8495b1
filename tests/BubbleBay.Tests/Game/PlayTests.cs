/*
 * Runs the game for long stretches, or on incomplete data, and judges it by its log, its errors
 * and its object counts. The bot test samples the counts at each completed round and compares the
 * later half of the samples with the earlier half. The other two tests start a world with mode 0,
 * or with more letters than voices, and require play to go on without errors.
 */
using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>Long play by the autoplay bot, and the board given bad data.</summary>
public sealed class PlayTests
{
    [Fact]
    public void The_bot_plays_round_after_round_across_visits_without_leaks()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, autoplay: true);
        var objects = new List<int>();
        var channels = new List<int>();
        var completions = 0;
        w.AfterEveryFrame = _ =>
        {
            // The hook runs every frame, but a sample is taken only when the number of completion
            // lines has changed, so samples are compared at the same point of a round.
            var n = w.Count(">>>>COMPLETOOO");
            if (n == completions) return;
            completions = n;
            objects.Add(w.Runtime.ObjectCount);
            channels.Add(AudioManager.Instance!.fxSources_.Count);
        };
        w.RunFor(300);

        Assert.Empty(w.Errors);
        var rounds = w.Log.Lines.Where(l => l is ">>INICIAR RONDA" or ">>>>COMPLETOOO").ToList();
        Assert.True(completions >= 12, $"only {completions} rounds in 300 s");
        // Every round that started was completed (the last may still be running).
        for (var i = 0; i + 1 < rounds.Count; i += 2)
        {
            Assert.Equal(">>INICIAR RONDA", rounds[i]);
            Assert.Equal(">>>>COMPLETOOO", rounds[i + 1]);
        }
        Assert.True(w.Log.Lines.Count(l => l.StartsWith("AUDIO MODO! ", StringComparison.Ordinal)) >= 3, "the bot did not change modes through the menu");
        // With 13 samples the first 6 set the level and the last 7 may exceed its peak by at most
        // 15 objects, which tolerates normal variation but not steady growth.
        var half = objects.Count / 2;
        Assert.True(objects.Skip(half).Max() <= objects.Take(half).Max() + 15, $"objects grow: {string.Join(",", objects)}");
        Assert.True(channels.Max() <= 20, $"sound channels: {string.Join(",", channels)}");
    }

    [Fact]
    public void Without_a_mode_every_mode_dependent_step_does_nothing_and_nothing_breaks()
    {
        using var w = new GameWorld(0);
        var sounds = w.SoundsDuring(() => w.RunFor(6));
        Assert.Equal(1, w.Count("AUDIO MODO! 0"));
        // No item is asked without a mode, yet the introduction still runs through and opens
        // answers within the 6 s.
        Assert.Equal(-1, w.Pulpo.indexRondaAct);
        Assert.True(w.Pulpo.ready);
        Assert.NotEmpty(w.Bubbles);
        foreach (var b in w.Bubbles)
        {
            Assert.False(b.txtLetra!.SceneObject.ActiveSelf);
            Assert.False(b.srForma!.SceneObject.ActiveSelf);
        }
        var pack = w.Board.pack_sonidos!;
        var voices = pack.lAudiosColores.Concat(pack.lAudiosLetras).Concat(pack.lAudiosNumeros).Concat(pack.lAudiosFormas).Select(c => c.Name).ToHashSet();
        Assert.DoesNotContain(sounds, voices.Contains);
        // The copy lets taps burst bubbles without disturbing the loop.
        foreach (var b in w.Bubbles.ToArray()) w.TapWorld(b.Transform.Position);
        w.RunFor(5);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_voice_list_shorter_than_its_items_is_reported_once_at_load_and_the_round_plays_on()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras);
        string[] extra = ["Ñ", "Ç", "Ø", "Æ", "Ð", "Þ"];
        w.Board.lLetras.AddRange(extra); // 32 letters, 26 voices
        // The letters are added before this first frame, so the check at load already sees the
        // longer list.
        w.Step();
        // Play a round on exactly the letters without a voice.
        w.Board.lLetrasSelec = [.. extra];
        w.OpenRound();
        // Eight right answers make a full round, and every asked letter comes from the six without
        // a voice.
        for (var k = 0; k < 8; k++) w.TapTarget();

        var warnings = w.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.Contains("lAudiosLetras", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("sonidos_en", warnings[0].Text);
        Assert.True(warnings[0].Time < 0.1, "reported at load");
        Assert.Equal(1, w.Count(">>>>COMPLETOOO"));
        Assert.Empty(w.Errors);
    }
}
