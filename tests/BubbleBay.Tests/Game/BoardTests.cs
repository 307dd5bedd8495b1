/*
 * Exercises the board inside a running game world: which items are drawn, which voices speak,
 * where walls and corner pieces stand, and how tilt, touch, mode changes and the home button act.
 * Each test creates a GameWorld with a chosen mode and, where it matters, a seed, language or
 * screen size. It then steps frames so the board sets itself up, and reads the board (w.Board),
 * the creature (w.Pulpo) and the bubbles. Checks on random draws use many repeats and wide bounds
 * instead of fixed results.
 */
using System.Numerics;
using Engine;
using LanguageCode = Texts.LanguageCode;

namespace BubbleBay.Tests.Game;

/// <summary>The board: items in play, voice packs, walls, corner pieces, tilt, touch effect, mode change, home.</summary>
public sealed class BoardTests
{
    [Theory]
    [InlineData(Ctrl_Game.eModo.letras)]
    [InlineData(Ctrl_Game.eModo.numeros)]
    [InlineData(Ctrl_Game.eModo.formas)]
    public void Six_items_are_in_play_in_the_order_of_the_full_list_and_each_visit_draws_anew(Ctrl_Game.eModo mode)
    {
        // Collects one text of list positions per seed. Two different texts among the six are
        // enough to show that the draw is not fixed.
        var draws = new HashSet<string>();
        for (var seed = 1; seed <= 6; seed++)
        {
            using var w = new GameWorld(mode, seed);
            w.Step();
            var g = w.Board;
            // Each drawn item is turned into its index in the full list, so the three modes can
            // share the checks on order and repeats. An item that is not in the full list shows up
            // as -1.
            List<int> positions = mode switch
            {
                Ctrl_Game.eModo.letras => g.lLetrasSelec.Select(x => g.lLetras.IndexOf(x)).ToList(),
                Ctrl_Game.eModo.numeros => g.lNumerosSelec.Select(x => g.lNumeros.IndexOf(x)).ToList(),
                _ => g.lSpritesSelect.Select(x => g.lSpritesFormas.IndexOf(x)).ToList(),
            };
            Assert.Equal(6, positions.Count);
            Assert.DoesNotContain(-1, positions);
            // Comparing with the sorted list still lets equal neighbours pass, so the Distinct
            // check below is needed to rule out repeats.
            Assert.Equal(positions.Order(), positions); // strictly the full list's order, no repeats
            Assert.Equal(positions.Count, positions.Distinct().Count());
            // Plain and coloured shape pictures are parallel lists, so both selections must have
            // been taken from the same positions.
            if (mode == Ctrl_Game.eModo.formas)
                for (var i = 0; i < 6; i++) Assert.Same(g.lSpritesFormasColores[positions[i]], g.lSpritesSelectColores[i]);
            draws.Add(string.Join(",", positions));
        }
        Assert.True(draws.Count > 1, "every visit drew the same items");
    }

    [Fact]
    public void The_letters_in_play_read_alphabetically()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.letras, seed: 3);
        w.Step();
        var letters = w.Board.lLetrasSelec;
        Assert.Equal(26, w.Board.lLetras.Count);
        Assert.Equal(letters.Order(StringComparer.Ordinal), letters);
    }

    /// <summary>
    /// RU, DE and ID have no voice pack of their own here and fall back to the English one.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.ES, "sonidos_es")]
    [InlineData(LanguageCode.FR, "sonidos_fr")]
    [InlineData(LanguageCode.PT, "sonidos_pt")]
    [InlineData(LanguageCode.IT, "sonidos_it")]
    [InlineData(LanguageCode.EN, "sonidos_en")]
    [InlineData(LanguageCode.RU, "sonidos_en")]
    [InlineData(LanguageCode.DE, "sonidos_en")]
    [InlineData(LanguageCode.ID, "sonidos_en")]
    public void The_voice_pack_follows_the_language_and_the_mode_is_announced(LanguageCode language, string pack)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.numeros, language: language);
        var sounds = w.SoundsDuring(() => w.Step());
        Assert.Equal(pack, w.Board.pack_sonidos!.Name);
        Assert.Equal(1, w.Count("AUDIO MODO! numeros"));
        Assert.Contains(w.Board.pack_sonidos.audio_numeros!.Name, sounds);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2400, 1080)]
    public void The_walls_stand_just_outside_the_screen_and_the_edge_pieces_on_its_edges(int width, int height)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores, screen: new ScreenInfo { Width = width, Height = height });
        // Heights are read before the first frame, because that frame places the walls. The later
        // comparison shows that the edge pieces are moved sideways only.
        var heights = w.Board.lGoParedesLados.Select(o => o.Transform.Position.Y).ToArray();
        w.Step();
        var cam = w.Runtime.MainCamera!;
        var l = cam.ScreenToWorld(new Vector2(0, height / 2f));
        var r = cam.ScreenToWorld(new Vector2(width, height / 2f));
        var walls = w.Board.lGoParedesLados;
        Assert.Equal(6, walls.Count);
        // Entries 0 and 1 are the side walls, 2 and 3 sit on the left edge, 4 and 5 on the right.
        // With edges at -8 and 8, the walls stand at -8.5 and 8.5 and the creature's range is -7
        // to 7.
        Assert.Equal(new Vector2(l.X - 0.5f, l.Y), walls[0].Transform.Position);
        Assert.Equal(new Vector2(r.X + 0.5f, r.Y), walls[1].Transform.Position);
        for (var i = 2; i < 6; i++)
        {
            Assert.Equal(i < 4 ? l.X : r.X, walls[i].Transform.Position.X, 4);
            Assert.Equal(heights[i], walls[i].Transform.Position.Y);
        }
        Assert.Equal(new Vector2(l.X + 1, r.X - 1), w.Pulpo.rangoPosX);
    }

    [Theory]
    [InlineData(960, 720)]    // narrowed to 4:3
    [InlineData(1280, 800)]   // 16:10
    [InlineData(2400, 1080)]  // widened
    public void After_the_screen_changes_size_the_walls_corners_and_wander_range_follow_it(int width, int height)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        w.RunFor(3);
        // The size changes in the middle of a round, and a single step must be enough for the
        // board to move everything that depends on it.
        w.Runtime.Screen.Width = width;
        w.Runtime.Screen.Height = height;
        w.Step();

        var (l, r) = w.Board.Bordes();
        var walls = w.Board.lGoParedesLados;
        Assert.Equal(l.X - 0.5f, walls[0].Transform.Position.X, 4);
        Assert.Equal(r.X + 0.5f, walls[1].Transform.Position.X, 4);
        for (var i = 2; i < 6; i++) Assert.Equal(i < 4 ? l.X : r.X, walls[i].Transform.Position.X, 4);
        // The corner pieces' holders stand a full unit beyond the edge, twice as far out as the
        // side walls.
        Assert.Equal(l.X - 1, w.Board.lParedes[0].Transform.Position.X, 4);
        Assert.Equal(r.X + 1, w.Board.lParedes[1].Transform.Position.X, 4);
        Assert.Equal(new Vector2(l.X + 1, r.X - 1), w.Pulpo.rangoPosX);

        // From now on the creature's targets are inside the new screen, and so is the creature once it got there.
        var p = w.Pulpo;
        // The speed is set to 2 and three seconds pass before the per-frame check is hooked up,
        // since the creature may start outside a narrowed screen and has to swim back in first.
        p.fVel = 2f;
        w.RunFor(3);
        w.AfterEveryFrame = _ =>
        {
            Assert.InRange(p.vPosObj.X, l.X + 1, r.X - 1);
            // The body gets half a unit more room on each side than its targets, so small
            // overshoot is tolerated.
            Assert.InRange(p.Transform.Position.X, l.X + 0.5f, r.X - 0.5f);
        };
        w.RunFor(20);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hunger_bar_stays_whole_on_screen_when_the_creature_swims_by_a_wall(bool left)
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.OpenRound();
        w.RunFor(2); // back to its swimming size
        var (l, r) = w.Board.Bordes();
        var p = w.Pulpo;
        // With zero speed the creature stays where it is put, 0.6 units from the edge, which is
        // closer than the one unit its own wandering allows.
        p.fVel = 0;
        p.Transform.Position = new Vector2(left ? l.X + 0.6f : r.X - 0.6f, -2.5f);
        w.Step(2);
        var bar = w.Runtime.FindFirst<SeguirEnPantalla>()!.GetComponent<UiRect>()!.ScreenRect;
        // A bar with no size would pass the two range checks below, so its width is checked first.
        // Those ranges subtract the bar's own size, which keeps its far edges on screen as well.
        Assert.True(bar.Width > 100, $"bar {bar}");
        Assert.InRange(bar.X, 0, w.Runtime.Screen.Width - bar.Width);
        Assert.InRange(bar.Y, 0, w.Runtime.Screen.Height - bar.Height);
    }

    [Fact]
    public void The_corner_pieces_hide_then_come_back_at_random_heights_each_visible_about_half_the_time()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.Step();
        var g = w.Board;
        var (l, r) = g.Bordes();

        g.ReiniciarEsquinas();
        Assert.Equal("ocultarse", g.lParedes[0].GetComponentInChildren<Animator>(true)!.CurrentState);
        // Half a second passes so the hiding started above can play before the corners are placed
        // again.
        w.RunFor(0.5);

        var shown = new int[2];
        const int n = 600;
        for (var i = 0; i < n; i++)
        {
            // Placing is called directly, with no frames in between, so each turn is a fresh draw
            // for both corners.
            g.ColocarEsquinas();
            for (var k = 0; k < 2; k++)
            {
                var wall = g.lParedes[k];
                // The corner's place is read through SitioEsquina and not from the transform,
                // because a corner that is out of the round is parked elsewhere.
                var p = Ctrl_Game.SitioEsquina(wall);
                Assert.Equal(k == 0 ? l.X - 1 : r.X + 1, p.X, 4);
                Assert.InRange(p.Y, 1f, 5f);
                // A corner out of the round is parked below the sea, its art hidden; one in it shows its art.
                var art = wall.GetComponentInChildren<Animator>(true)!.SceneObject;
                Assert.Equal(!Ctrl_Game.EsquinaFuera(wall), art.ActiveInHierarchy);
                if (!Ctrl_Game.EsquinaFuera(wall)) shown[k]++;
            }
        }
        // The bounds allow 252 to 336 showings out of 600. For an even chance the standard
        // deviation is about 0.02, so normal scatter stays inside while a clear bias does not.
        foreach (var s in shown) Assert.InRange(s / (double)n, 0.42, 0.56);
    }

    /// <summary>
    /// Gravity is the tilt's x and y times 9.8, with z ignored: a tilt of (0.3, -0.9, -0.3) gives
    /// (2.94, -8.82). Once acel is off, the last value stays in force and is not reset.
    /// </summary>
    [Fact]
    public void Gravity_follows_the_tilt_every_frame_while_acel_is_set()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.Runtime.Input.Acceleration = new Vector3(0.3f, -0.9f, -0.3f);
        w.Step();
        Assert.Equal(new Vector2(0.3f * 9.8f, -0.9f * 9.8f), w.Runtime.Physics.Gravity);
        w.Runtime.Input.Acceleration = new Vector3(-1f, 0, 0);
        w.Step();
        Assert.Equal(new Vector2(-9.8f, 0), w.Runtime.Physics.Gravity);

        w.Board.acel = false;
        w.Runtime.Input.Acceleration = new Vector3(0, 1, 0);
        w.Step();
        Assert.Equal(new Vector2(-9.8f, 0), w.Runtime.Physics.Gravity);
    }

    [Fact]
    public void A_tap_on_the_bare_sea_shows_the_touch_effect_under_the_finger()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.Step();
        var touch = w.Board.goPartTouch!;
        var sounds = w.SoundsDuring(() =>
        {
            w.Runtime.Input.PointerPressed(300, 250);
            w.Step();
        });
        Assert.Equal(1, w.Count("Click fondo!"));
        Assert.Contains("sfx_touch_burst", sounds);
        Assert.True(touch.ActiveSelf);
        var rect = touch.GetComponent<UiRect>()!.ScreenRect;
        // A precision of 0 compares whole pixels, so the effect's centre may be off by a fraction
        // of one.
        Assert.Equal(300, rect.X + rect.Width / 2, 0);
        Assert.Equal(250, rect.Y + rect.Height / 2, 0);
    }

    [Fact]
    public void A_mode_change_never_keeps_the_mode_and_draws_the_others_evenly()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.formas);
        w.OpenRound();
        var g = w.Board;
        // Counts where a change leads when it starts from shapes. Three other modes are possible,
        // so each should get about a third, and 0.2 to 0.47 leaves room for chance.
        var fromShapes = new Dictionary<Ctrl_Game.eModo, int>();
        for (var i = 0; i < 600; i++)
        {
            var before = g.modoAct;
            g.CambiarModo();
            Assert.NotEqual(before, g.modoAct);
            Assert.InRange((int)g.modoAct, 1, 4);
            if (before == Ctrl_Game.eModo.formas) fromShapes[g.modoAct] = fromShapes.GetValueOrDefault(g.modoAct) + 1;
        }
        Assert.Equal(3, fromShapes.Count);
        var total = fromShapes.Values.Sum();
        foreach (var c in fromShapes.Values) Assert.InRange(c / (double)total, 0.2, 0.47);
        // One announcement belongs to the opening of the game and is subtracted, so 600 changes
        // mean 601 log lines.
        Assert.Equal(600, w.Log.Lines.Count(l => l.StartsWith("AUDIO MODO! ", StringComparison.Ordinal)) - 1);
    }

    /// <summary>What item <paramref name="i"/> of the board's current mode looks like and says.</summary>
    private static (Sprite? Body, string? Text, Sprite? Shape, AudioClip? Voice) Item(Ctrl_Game g, int i) => g.modoAct switch
    {
        Ctrl_Game.eModo.colores => (g.lSpriteBurbujasColores[i], null, null, g.VozDe(i)),
        Ctrl_Game.eModo.letras => (g.lSpriteBurbujasColores[i], g.lLetrasSelec[i], null, g.VozDe(g.lLetras.IndexOf(g.lLetrasSelec[i]))),
        Ctrl_Game.eModo.numeros => (g.lSpriteBurbujasColores[i], g.lNumerosSelec[i], null, g.VozDe(g.lNumeros.IndexOf(g.lNumerosSelec[i]))),
        _ => (g.lSpritesSelectColores[i], null, g.lSpritesSelect[i], g.VozDe(g.lSpritesFormas.IndexOf(g.lSpritesSelect[i]))),
    };

    [Theory]
    [InlineData(Ctrl_Game.eModo.colores, 7, 1)] // the last of 8 colours: the other modes have 6 items in play
    [InlineData(Ctrl_Game.eModo.colores, 2, 2)]
    [InlineData(Ctrl_Game.eModo.letras, 5, 3)]
    [InlineData(Ctrl_Game.eModo.formas, 0, 4)]
    public void After_a_mode_change_the_question_its_voice_and_every_counting_bubble_belong_to_the_new_mode(Ctrl_Game.eModo mode, int asked, int seed)
    {
        using var w = new GameWorld(mode, seed);
        w.OpenRound();
        var g = w.Board;
        var p = w.Pulpo;
        // The index is forced and RandomColor then turns it into the current question. Index 7
        // exists only among the 8 colours, so after the change it has to be brought into 0 to 5.
        p.indexRondaAct = asked;
        p.RandomColor();
        var old = g.modoAct;

        var sounds = w.SoundsDuring(() =>
        {
            g.CambiarModo();
            w.RunFor(2.5); // the mode's announcement, then the question again
        });
        Assert.NotEqual(old, g.modoAct);
        // The number of items depends on the mode, so it is read after the change and used as the
        // upper limit for the question and the bubbles.
        var n = g.NumCandidatos();
        Assert.InRange(p.indexRondaAct, 0, n - 1);
        Assert.Equal(p.indexRondaAct, p.iColorSelec);

        // The speech bubble asks for an item of the new mode, and the creature says its name.
        var (body, text, shape, voice) = Item(g, p.iColorSelec);
        Assert.NotNull(voice);
        // One of three displays is on, depending on the mode: the colour, the letter text (used
        // for numbers too) or the shape. Item returns null for those that do not apply.
        Assert.Equal(g.modoAct == Ctrl_Game.eModo.colores, p.goColor!.ActiveSelf);
        Assert.Equal(text is not null, p.txtLetra!.SceneObject.ActiveSelf);
        Assert.Equal(shape is not null, p.srForma!.SceneObject.ActiveSelf);
        if (text is not null) Assert.Equal(text, p.txtLetra.Text);
        if (shape is not null) Assert.Same(shape, p.srForma.Sprite);
        if (g.modoAct == Ctrl_Game.eModo.colores) Assert.Same(body, p.srColorQuerido!.Sprite);
        Assert.Contains(voice.Name, sounds);

        // Every bubble with an item shows one of the new mode and would say its name; one shows the target.
        Assert.NotEmpty(w.Bubbles);
        // A negative iColor marks a bubble that carries no item, so it has nothing to compare.
        foreach (var b in w.Bubbles.Where(b => b.iColor >= 0))
        {
            Assert.InRange(b.iColor, 0, n - 1);
            var item = Item(g, b.iColor);
            Assert.Same(item.Body, b.srColor!.Sprite);
            Assert.Equal(item.Text is not null, b.txtLetra!.SceneObject.ActiveSelf);
            if (item.Text is not null) Assert.Equal(item.Text, b.txtLetra.Text);
            Assert.Equal(item.Shape is not null, b.srForma!.SceneObject.ActiveSelf);
            if (item.Shape is not null) Assert.Same(item.Shape, b.srForma.Sprite);
            // iColor is a position among the items in play, while VozDe takes a position in the
            // full list, which iTotal holds. A letter that is third in play may be tenth in the
            // alphabet, so mixing the two would speak the wrong name.
            Assert.Same(item.Voice, g.VozDe(b.iTotal));
        }
        // Without a bubble of the wanted item the question could not be answered, and TapTarget
        // below would have nothing to tap.
        Assert.Contains(w.Bubbles, b => b.iColor == p.iColorSelec);

        // Popping it counts and says the new mode's name (the creature may have eaten one meanwhile too).
        var hungry = p.iHambreAct;
        // A right answer lowers iHambreAct, so the value is noted before the tap and checked only
        // for being smaller.
        Ctrl_Bubble? tapped = null;
        var popped = w.SoundsDuring(() => tapped = w.TapTarget());
        Assert.True(tapped!.Reventada);
        Assert.True(p.iHambreAct < hungry, "the right answer did not count");
        Assert.Contains(voice.Name, popped);
    }

    [Fact]
    public void Home_loads_the_menu_at_the_end_of_the_frame_after_dropping_the_banner_and_asking_for_an_interstitial()
    {
        using var w = new GameWorld(Ctrl_Game.eModo.colores);
        w.RunFor(1);
        var ads = Zorvani.AdsManager.Instance!;
        // A banner is asked for first, so that finding NONE afterwards shows the home button
        // dropped it.
        ads.ShowBanner(false);
        var home = w.Runtime.FindAll<Button>().Single(b => b.SceneObject.Name == "Btn_Home");
        var r = home.GetComponent<UiRect>()!.ScreenRect;
        w.Runtime.Input.PointerPressed(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The press, the advert calls and the scene change all fit into this one frame, and by its
        // end the board's static Instance is cleared.
        w.Step();
        Assert.Equal(MenuScene.Name, w.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(Zorvani.BannerType.NONE, ads.m_currentBanner);
        Assert.Equal(1, ads.InterstitialRequests);
        Assert.Null(Ctrl_Game.Instance);

        // Nothing of the board runs after it has gone.
        w.RunFor(10);
        Assert.Equal(1, w.Count(">>INICIAR RONDA"));
        Assert.Empty(w.Errors);
    }
}
