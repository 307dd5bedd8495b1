using Engine;

namespace BubbleBay.Tests.Game;

/// <summary>Fish the board makes ahead, so that a round never makes one while it is played.</summary>
public sealed class SeaLifeAheadTests
{
    private sealed record Swim(double At, string Picture, bool FromLeft, float Height);

    /// <summary>The board's first visit under autoplay (its rounds, then home): every fish that comes (its picture, side and height), the rounds, the random source after.</summary>
    private static (List<Swim> Fish, int FishMade, int Rounds, int NextDraw) Play(bool ahead)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras, seed: 11, autoplay: true);
        if (ahead) w.Board.pecesDeReserva = Ctrl_Game.PecesDeReserva;
        var fish = new List<Swim>();
        var seen = new HashSet<Ctrl_Pez>();
        var swimming = new HashSet<Ctrl_Pez>();
        var board = w.Board;
        w.AfterEveryFrame = t =>
        {
            if (Ctrl_Game.Instance != board) return;
            foreach (var p in w.Runtime.FindAll<Ctrl_Pez>())
            {
                seen.Add(p);
                var on = p.SceneObject.ActiveInHierarchy;
                if (on && swimming.Add(p)) fish.Add(new(Math.Round(t, 3), p.pinta?.Sprite?.Name ?? "", p.reves, MathF.Round(p.Transform.Position.Y, 4)));
                else if (!on) swimming.Remove(p);
            }
        };
        w.StepUntil(() => Ctrl_Game.Instance != board, 180, "the visit's end");
        var rounds = w.Log.Entries.Count(e => e.Text.Contains(">>INICIAR RONDA", StringComparison.Ordinal));
        return (fish, seen.Count, rounds, w.Runtime.Rng.Range(0, int.MaxValue));
    }

    /// <summary>
    /// Fish made ahead are made on the random source's side stream, and each draws its picture, side
    /// and height when it first comes, as a fish made then would: the play is the same fish for fish,
    /// round for round, draw for draw, and no fish is made after the board's start.
    /// </summary>
    [Fact]
    public void Fish_made_ahead_come_as_new_fish_would_and_leave_the_play_unchanged()
    {
        var made = Play(ahead: false);
        var ahead = Play(ahead: true);
        Assert.True(made.Fish.Count >= 5, $"only {made.Fish.Count} fish came");
        Assert.Equal(made.Fish, ahead.Fish);
        Assert.Equal(made.Rounds, ahead.Rounds);
        Assert.Equal(made.NextDraw, ahead.NextDraw);
        Assert.Equal(Ctrl_Game.PecesDeReserva, ahead.FishMade);
    }
}
