/*
 * Runs the menu scene frame by frame and checks the sound switch and its music fade, the mode
 * buttons, the return from the game, the rising bubbles and the wording in several languages. Most
 * tests call StartInMenu, act through the menu's own click methods or a simulated tap, then step
 * an exact number of frames and look at the state on both sides of the moment that matters.
 * Settings and device language are put in place before the app starts. MenuAfterTiltTests reaches
 * the menu through a played game instead, to carry the tilted gravity over.
 */
using System.Numerics;
using Engine;

namespace BubbleBay.Tests.Menu;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// Both counts are written out for 60 frames a second (0.3 × 60 = 18, 0.5 × 60 = 30) and do not
    /// follow AppHarness.Fps if that changes.
    /// </summary>
    private const int FadeFrames = 18;   // 0.3 s
    private const int PlayFrames = 30;   // 500 ms

    private readonly AppHarness _h;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// harness and Dispose ends it.
    /// </summary>
    public MenuTests()
    {
        _h = new AppHarness();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The sound setting has to be stored before StartApp, so that the app comes up with it. The
    /// single step runs the menu's first frame, which starts the music when sound is on.
    /// </summary>
    private Ctrl_Menu StartInMenu(bool soundOn = true)
    {
        if (!soundOn) _h.Runtime.Settings.SetInt(AudioManager.KeySound, 0);
        _h.StartApp(MenuScene.Name);
        _h.Step();
        return _h.Runtime.FindFirst<Ctrl_Menu>()!;
    }

    /// <summary>
    /// Takes the last source in the list that holds the click clip, or null when there is none.
    /// </summary>
    private AudioSource? ClickChannel() => _h.Audio.fxSources_.LastOrDefault(s => s.Clip == _h.Audio.audioClick);

    [Fact]
    public void Switching_sound_off_silences_the_click_shows_picture_0_and_stops_the_music_after_the_fade()
    {
        var menu = StartInMenu();
        var music = _h.Audio.musicSource_!;
        Assert.True(music.IsPlaying);
        Assert.Same(menu.lSpritesSound[1], menu.imgSound!.Sprite);

        menu.ClickSOund();

        Assert.False(_h.Audio.volume_);
        Assert.Equal(0f, ClickChannel()!.Volume);
        Assert.Same(menu.lSpritesSound[0], menu.imgSound.Sprite);
        // Were both pictures the same object, the two checks on the shown sprite would prove
        // nothing.
        Assert.NotSame(menu.lSpritesSound[0], menu.lSpritesSound[1]);
        // With sound off the fade does not touch the music's volume; it stops when the fade time is over.
        _h.Step(FadeFrames - 1);
        Assert.True(music.IsPlaying);
        Assert.True(_h.Audio.changingMusic_);
        _h.Step();
        Assert.False(music.IsPlaying);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _h.Runtime.Settings.GetInt(AudioManager.KeySound, -1));
    }

    [Fact]
    public void Switching_sound_on_raises_the_click_shows_picture_1_and_starts_the_music()
    {
        var menu = StartInMenu(soundOn: false);
        // One frame more than a whole fade, so a fade begun at the start would be over before the
        // silence is checked.
        _h.Step(FadeFrames + 1);
        var music = _h.Audio.musicSource_!;
        Assert.False(music.IsPlaying);
        Assert.Same(menu.lSpritesSound[0], menu.imgSound!.Sprite);

        menu.ClickSOund();

        Assert.True(_h.Audio.volume_);
        Assert.Equal(1f, ClickChannel()!.Volume);
        Assert.Same(menu.lSpritesSound[1], menu.imgSound.Sprite);
        Assert.True(music.IsPlaying);
        Assert.Same(GameManager.Instance!.audio_musicaFondo, music.Clip);
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// The cases run from both clicks in the same frame to the second click on frame 17, the last
    /// one before the fade would stop the music.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(FadeFrames - 1)]
    public void Sound_off_and_on_again_within_the_fade_ends_with_the_music_playing(int framesBetween)
    {
        var menu = StartInMenu();
        var music = _h.Audio.musicSource_!;
        menu.ClickSOund();
        _h.Step(framesBetween);
        menu.ClickSOund();
        // Runs past the end of the first fade, so a stop left over from it would show up here.
        _h.Step(FadeFrames + 2);

        Assert.True(_h.Audio.volume_);
        Assert.Same(menu.lSpritesSound[1], menu.imgSound!.Sprite);
        Assert.True(music.IsPlaying, "sound is on but the music has stopped");
        Assert.Same(GameManager.Instance!.audio_musicaFondo, music.Clip);
        Assert.Equal(1f, music.Volume);
        Assert.False(_h.Audio.changingMusic_);
    }

    [Fact]
    public void Entering_the_menu_with_the_music_playing_does_not_restart_it()
    {
        // Trace logging is switched on before the app starts, because the test counts sound lines
        // in the log.
        Log.TraceEnabled = true;
        _h.StartApp();
        var music = _h.Audio.musicSource_!;
        _h.StepUntil(() => _h.Runtime.Scenes.ActiveScene.Name == MenuScene.Name, 10, "the menu");
        _h.Step(); // the menu's first frame starts the music the splash held back
        Assert.True(music.IsPlaying);

        // To the game and back: the music plays on.
        _h.Runtime.Scenes.Load(GameScene.Name);
        _h.Step(30);
        // Taken while the game scene is up, so a restart on the way back into the menu would raise
        // the count.
        var sounds = _h.Count($"sound: {music.Clip!.Name} ");
        _h.Runtime.Scenes.Load(MenuScene.Name);
        _h.Step();
        var into = music.Time;
        _h.Step(); // the menu's first frame shows the sound state

        Assert.NotNull(_h.Runtime.FindFirst<Ctrl_Menu>());
        Assert.True(music.IsPlaying);
        // A restart would set the position back towards zero; moving on from the last reading
        // shows the same playback continuing.
        Assert.True(music.Time > into);
        Assert.False(_h.Audio.changingMusic_);
        Assert.Equal(sounds, _h.Count($"sound: {music.Clip!.Name} "));
        // The menu's own copies of the managers went; the splash's stay.
        Assert.Single(_h.Runtime.FindAll<GameManager>());
    }

    [Fact]
    public void The_menu_built_again_reads_the_parents_table_parsed_at_its_first_visit()
    {
        StartInMenu();
        var container = TextsParental.GameTextsContainerParental.Instance!;
        var table = container.texts_;
        Assert.NotEmpty(table!.texts_);

        _h.Runtime.Scenes.Load(GameScene.Name);
        _h.Step(3);
        _h.Runtime.Scenes.Load(MenuScene.Name);
        _h.Step(3);

        // A new container, but not a new parse of the same text in the frame that builds the menu.
        var again = TextsParental.GameTextsContainerParental.Instance!;
        // A different container proves that the menu really was built again; without that, finding
        // the same table would mean nothing.
        Assert.NotSame(container, again);
        Assert.Same(table, again.texts_);
    }

    [Theory]
    [InlineData(Ctrl_Game.eModo.numeros)]
    [InlineData(Ctrl_Game.eModo.formas)]
    public void A_mode_button_sets_the_mode_covers_the_screen_then_asks_for_a_banner_and_loads_the_game(Ctrl_Game.eModo mode)
    {
        var menu = StartInMenu();
        var ads = Zorvani.AdsManager.Instance!;
        var overlay = GameManager.Instance!.goTransicion!;

        menu.ClickModo((int)mode);

        Assert.Equal(mode, GameManager.Instance.modoSelect);
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Equal("click", menu.animLogo!.CurrentState);
        Assert.NotNull(ClickChannel());
        // Frame 29 must still show the menu and no banner; frame 30 brings both the banner and the
        // game scene.
        _h.Step(PlayFrames - 1);
        Assert.Equal(Zorvani.BannerType.NONE, ads.m_currentBanner);
        Assert.Equal(MenuScene.Name, _h.Runtime.Scenes.ActiveScene.Name);

        _h.Step();
        Assert.Equal(Zorvani.BannerType.NORMAL, ads.m_currentBanner);
        Assert.Equal(GameScene.Name, _h.Runtime.Scenes.ActiveScene.Name);
        // Checks the mode as the game scene saw it, which requires the mode to be set before the
        // load.
        Assert.Equal(mode, _h.ModeSeenByGame);
        // The overlay belongs to the kept managers and still covers the new scene.
        Assert.True(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_ads_manager_removes_itself_and_the_first_records_the_banner()
    {
        // Order matters: the manager added first becomes Instance, and the second removes only its
        // own component, leaving its scene object alive.
        var first = new SceneObject(_h.Runtime, "Ads").AddComponent(new Zorvani.AdsManager());
        var other = new SceneObject(_h.Runtime, "MoreAds");
        other.AddComponent(new Zorvani.AdsManager());
        _h.Step();

        Assert.Same(first, Zorvani.AdsManager.Instance);
        Assert.Null(other.GetComponent<Zorvani.AdsManager>());
        Assert.False(other.IsDestroyed);
        first.ShowBanner(false);
        Assert.Equal(Zorvani.BannerType.NORMAL, first.m_currentBanner);
    }

    /// <summary>Every menu bubble seen, with the frame it first appeared in, its x after its first frame and its last y.</summary>
    private sealed record Seen(Ctrl_BurbujaMenu Bubble, int Frame)
    {
        /// <summary>
        /// Stays 0 for a bubble first seen in the very last frame, which is why such bubbles are
        /// filtered out before X is checked.
        /// </summary>
        public float X;
        public float LastY;
    }

    [Fact]
    public void Bubbles_rise_every_half_to_two_seconds_across_the_screen_and_go_above_height_6()
    {
        StartInMenu();
        var cam = _h.Runtime.MainCamera!;
        var screen = _h.Runtime.Screen;
        // The screen's side edges in world units, taken at mid height.
        var left = cam.ScreenToWorld(new Vector2(0, screen.Height / 2f)).X;
        var right = cam.ScreenToWorld(new Vector2(screen.Width, screen.Height / 2f)).X;
        var start = _h.Frame;
        var seen = new List<Seen>();

        for (var f = 0; f < 60 * AppHarness.Fps; f++)
        {
            _h.Step();
            foreach (var b in _h.Runtime.FindAll<Ctrl_BurbujaMenu>())
            {
                var s = seen.Find(x => x.Bubble == b);
                if (s is null) seen.Add(s = new Seen(b, _h.Frame));
                else if (s.Frame == _h.Frame - 1) s.X = b.Transform.Position.X;
                s.LastY = b.Transform.Position.Y;
                Assert.True(s.LastY <= 6f, $"a bubble lives at y {s.LastY}");
            }
        }

        // The wait before the first bubble is prepended, since no pair of bubbles covers it.
        // Bubbles 45 frames apart at 60 frames a second give a gap of 0.75 s.
        var gaps = seen.Zip(seen.Skip(1), (a, b) => (b.Frame - a.Frame) / (double)AppHarness.Fps).Prepend((seen[0].Frame - start) / (double)AppHarness.Fps).ToList();
        // A wait can end between two frames, so the upper limit allows one frame more; 1e-6
        // absorbs rounding.
        Assert.All(gaps, g => Assert.InRange(g, 0.5 - 1e-6, 2.0 + 1.0 / AppHarness.Fps + 1e-6));
        // Being in range is not enough: a fixed interval would pass that, so the gaps must also
        // spread towards both ends.
        Assert.True(gaps.Min() < 0.8 && gaps.Max() > 1.7, $"gaps from {gaps.Min()} to {gaps.Max()}");

        var measured = seen.Where(s => s.Frame < _h.Frame).ToList();
        Assert.All(measured, s => Assert.InRange(s.X, left, right));
        // With the view centred on x 0, half of an edge's x marks the outer quarter on that side,
        // so bubbles must reach both outer quarters.
        Assert.Contains(measured, s => s.X < left / 2);
        Assert.Contains(measured, s => s.X > right / 2);

        var gone = seen.Where(s => s.Bubble.IsDestroyed).ToList();
        Assert.NotEmpty(gone);
        // Bubbles may live up to height 6; a last height above 5.5 shows that none was removed
        // while still lower on the screen.
        Assert.All(gone, s => Assert.True(s.LastY > 5.5f, $"destroyed at y {s.LastY}"));
    }

    [Fact]
    public void A_tapped_bubble_bursts_and_freezes_and_a_second_tap_only_logs()
    {
        Log.TraceEnabled = true;
        StartInMenu();
        Ctrl_BurbujaMenu? bubble = null;
        // The condition itself stores the bubble it finds, so the variable is set as soon as the
        // wait ends.
        _h.StepUntil(() => (bubble = Tappable()) is not null, 30, "a bubble to tap");
        var o = bubble!.SceneObject;
        var body = o.GetComponent<Rigidbody2D>()!;
        var collider = o.GetComponent<CircleCollider2D>()!;

        var sounds = _h.CountContaining("sound:");
        _h.TapWorld(bubble.Transform.Position);

        Assert.Equal(1, _h.CountContaining("Click Burbuja!"));
        Assert.True(bubble.clickado);
        Assert.True(bubble.goPart!.ActiveSelf);
        Assert.False(bubble.goCirculo!.ActiveSelf);
        Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
        Assert.False(collider.Enabled);
        // The burst makes no sound line of its own: the count is unchanged from before the tap.
        Assert.Equal(sounds, _h.CountContaining("sound:"));
        var at = bubble.Transform.Position;
        _h.RunFor(1);
        Assert.Equal(at, bubble.Transform.Position);

        // The collider is off, so a tap on the same spot no longer reaches it; were it to, it would only log.
        _h.TapWorld(bubble.Transform.Position);
        Assert.Equal(1, _h.CountContaining("Click Burbuja!"));
        // Undoes two effects of the burst by hand so that a tap can reach the bubble again. The
        // handler then logs a second time, but the circle stays shown and the collider enabled,
        // which proves the burst is not repeated.
        collider.Enabled = true;
        bubble.goCirculo.SetActive(true);
        _h.TapWorld(bubble.Transform.Position);
        Assert.Equal(2, _h.CountContaining("Click Burbuja!"));
        Assert.True(bubble.goCirculo.ActiveSelf);
        Assert.True(collider.Enabled);
        Assert.Equal(at, bubble.Transform.Position);
    }

    /// <summary>
    /// A stored language wins over the device's: a French device with ID stored shows "Warna". The
    /// parents' area falls back to English where it lacks the language, separately from the game's
    /// words.
    /// </summary>
    [Theory]
    [InlineData("Spanish", null, "Colores", "Solo para adultos: escribe tu año de nacimiento.")]
    [InlineData("Russian", null, "Цвета", "Grown-ups only: please type your year of birth.")]   // the parents' area has no Russian
    [InlineData("French", "ID", "Warna", "Grown-ups only: please type your year of birth.")]    // a stored game-only language
    [InlineData("German", "IT", "Colori", "Solo per adulti: inserisci il tuo anno di nascita.")]
    public void The_menu_words_follow_the_game_language_and_the_parents_title_its_own(string device, string? stored, string caption, string title)
    {
        _h.Runtime.Device.SystemLanguage = device;
        if (stored is not null) _h.Runtime.Settings.SetString(GameManager.KeyLanguage, stored);
        var menu = StartInMenu();
        _h.Step();
        Assert.Equal(caption, Shown("Caption_colores"));

        menu.ClickParental();
        _h.Step(2);
        // The area opens on its gate; its question is the first parents' caption a grown-up reads.
        Assert.Equal(title, Shown("Question"));
    }

    /// <summary>
    /// Single throws unless exactly one label has the name, so a missing or doubled label fails the
    /// test.
    /// </summary>
    private string Shown(string name) => _h.Runtime.FindAll<Label>().Single(l => l.SceneObject.Name == name).Text;

    /// <summary>A bubble well inside the screen, with no UI and no other bubble over it.</summary>
    private Ctrl_BurbujaMenu? Tappable()
    {
        var cam = _h.Runtime.MainCamera!;
        var all = _h.Runtime.FindAll<Ctrl_BurbujaMenu>();
        foreach (var b in all)
        {
            var p = b.Transform.Position;
            if (p.Y < -3.5f || p.Y > 3.5f) continue;
            var s = cam.WorldToScreen(p);
            if (_h.Runtime.Ui.HitTest(s.X, s.Y) is not null) continue;
            // Another bubble within 2 units might take the tap instead, so crowded bubbles are
            // passed over. With none left the result is null and the caller tries again on the
            // next frame.
            if (all.Any(other => other != b && Vector2.Distance(other.Transform.Position, p) < 2f)) continue;
            return b;
        }
        return null;
    }
}

/// <summary>The menu after a game played tilted: the world's gravity keeps the game's last tilt.</summary>
public sealed class MenuAfterTiltTests
{
    /// <summary>
    /// Each pair is the device's acceleration in x and y, which the game turns into gravity.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]      // on its side: bubbles are pushed right
    [InlineData(-1f, 0f)]     // the other side
    [InlineData(0f, 1f)]      // upside down: pushed down, below the screen
    [InlineData(0.7f, 0.7f)]
    [InlineData(0f, -1f)]     // upright: they rise as usual
    public void After_a_tilted_game_and_home_the_menu_keeps_a_steady_number_of_bubbles(float ax, float ay)
    {
        using var w = new BubbleBay.Tests.Game.GameWorld(Ctrl_Game.eModo.colores);
        w.Runtime.Input.Acceleration = new Vector3(ax, ay, 0);
        w.RunFor(1);
        w.Board.ClickHome();
        w.Step();
        Assert.Equal(MenuScene.Name, w.Runtime.Scenes.ActiveScene.Name);
        // Confirms the tilt has outlived the game scene: 0.7 on both axes gives a gravity of 6.86
        // on both.
        Assert.Equal(new Vector2(ax * 9.8f, ay * 9.8f), w.Runtime.Physics.Gravity);

        var most = 0;
        for (var s = 0; s < 120; s++)
        {
            w.RunFor(1);
            var alive = w.Runtime.FindAll<Ctrl_BurbujaMenu>().Count;
            // The first 30 seconds are left out, so the peak comes from the 90 seconds after the
            // menu has filled. It remains 0 if no bubble is seen then, which fails the lower
            // limit.
            if (s >= 30) most = Math.Max(most, alive);
        }
        // One comes every 0.5 to 2 s and crosses the screen in well under 15 s, whichever way it is pushed.
        Assert.InRange(most, 1, 12);
    }
}
