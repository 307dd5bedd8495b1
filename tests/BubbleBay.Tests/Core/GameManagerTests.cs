/*
 * Pins how the game manager keeps a single instance, picks its language, asks for background music
 * and runs the transition overlay. CreateManager builds a manager with its overlay on the
 * harness's runtime, then each test steps frames and reads GameManager.Instance, the audio source
 * or the overlay. Stored settings, the device language and the audio manager are put in place
 * before CreateManager, since the manager acts on them while it is being built.
 */
using Engine;
using LanguageCode = Texts.LanguageCode;

namespace BubbleBay.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private const int ExitFrames = 30; // 500 ms at 60 fps

    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case gets its own
    /// harness and Dispose ends it.
    /// </summary>
    private readonly AppHarness _h = new();
    private readonly AudioClip _music = AppHarness.Clip("music_bg", 60);

    public void Dispose() => _h.Dispose();

    /// <summary>A manager's object as a scene carries it: the manager and its overlay child.</summary>
    private (GameManager Manager, SceneObject Overlay, Animator Anim) CreateManager(Ctrl_Game.eModo mode = Ctrl_Game.eModo.colores)
    {
        // Both are filled inside the BuildScope callback, which has to run before the return below
        // dereferences them.
        GameManager? gm = null;
        SceneObject? overlay = null;
        _h.Runtime.BuildScope(() =>
        {
            var root = new SceneObject(_h.Runtime, "Managers");
            overlay = new SceneObject(_h.Runtime, "Transicion", root);
            var anim = overlay.AddComponent(new Animator());
            anim.AddState(new AnimClip("cover", 0.25f), isDefault: true);
            anim.AddState(new AnimClip("exit", 0.4f));
            anim.AddTrigger("exit", "exit");
            // The overlay starts switched off, so a test that sees it active knows SetTransicion
            // did it.
            overlay.SetActive(false);
            gm = root.AddComponent(new GameManager { audio_musicaFondo = _music, goTransicion = overlay, modoSelect = mode });
        });
        return (gm!, overlay!, overlay!.GetComponent<Animator>()!);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_keeps_its_state()
    {
        _h.Runtime.Settings.SetString(GameManager.KeyLanguage, "ES");
        _h.AddAudioManager();
        var (first, firstOverlay, _) = CreateManager(Ctrl_Game.eModo.letras);
        _h.Step();

        // The second manager gets a different language and mode, so had it overwritten the first
        // one's state, the checks would find FR and formas instead of ES and letras.
        _h.Runtime.Settings.SetString(GameManager.KeyLanguage, "FR");
        var (second, _, _) = CreateManager(Ctrl_Game.eModo.formas);
        _h.Step();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(LanguageCode.ES, GameManager.Instance!.language_);
        Assert.Equal(Ctrl_Game.eModo.letras, GameManager.Instance.modoSelect);
        Assert.Same(firstOverlay, GameManager.Instance.goTransicion);
        Assert.Same(_h.Runtime.Scenes.Kept, first.SceneObject.Scene);
    }

    /// <summary>
    /// Only an exact language name counts as stored. "it" in lower case and "4" fall through to the
    /// device language, although Enum.TryParse alone would accept a number. An Indonesian device
    /// gives EN, while a stored "ID" is honoured.
    /// </summary>
    [Theory]
    [InlineData(null, "Russian", LanguageCode.RU)]
    [InlineData(null, "Portuguese", LanguageCode.PT)]
    [InlineData(null, "Indonesian", LanguageCode.EN)]
    [InlineData("IT", "French", LanguageCode.IT)]
    [InlineData("ID", "English", LanguageCode.ID)]
    [InlineData("Klingon", "Spanish", LanguageCode.ES)]
    [InlineData("it", "French", LanguageCode.FR)]
    [InlineData("4", "German", LanguageCode.DE)]
    [InlineData("", "English", LanguageCode.EN)]
    public void The_language_is_the_stored_name_or_else_the_device_language(string? stored, string device, LanguageCode expected)
    {
        // Null leaves the key unset, which is a different case from storing an empty text.
        if (stored is not null) _h.Runtime.Settings.SetString(GameManager.KeyLanguage, stored);
        _h.Runtime.Device.SystemLanguage = device;
        var audio = _h.AddAudioManager();

        CreateManager();

        Assert.Equal(expected, GameManager.Instance!.language_);
        // Whatever the key held, the background music is asked for.
        Assert.Same(_music, audio.musicSource_!.Clip);
        Assert.True(audio.musicSource_.IsPlaying);
    }

    [Fact]
    public void With_music_off_the_manager_asks_once_and_nothing_plays()
    {
        _h.Runtime.Settings.SetInt(AudioManager.KeyMusic, 0);
        var audio = _h.AddAudioManager();
        CreateManager();
        _h.Step();
        Assert.False(audio.musicSource_!.IsPlaying);
    }

    [Fact]
    public void Hiding_the_overlay_plays_its_exit_and_switches_it_off_after_500_ms()
    {
        _h.AddAudioManager();
        var (gm, overlay, anim) = CreateManager();
        _h.Step();

        gm.SetTransicion(true);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("cover", anim.CurrentState);
        _h.Step(10);

        gm.SetTransicion(false);
        Assert.Equal("exit", anim.CurrentState);
        // The trigger has already moved the animator to "exit" without a frame passing. After 29
        // frames the overlay is still on, and the 30th switches it off. The 0.4 s exit clip takes
        // 24 frames, so it ends before the wait does.
        _h.Step(ExitFrames - 1);
        Assert.True(overlay.ActiveSelf);
        _h.Step();
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void Hiding_an_overlay_that_is_off_still_sets_the_trigger_and_shows_nothing()
    {
        _h.AddAudioManager();
        var (gm, overlay, anim) = CreateManager();
        _h.Step();

        gm.SetTransicion(false);
        Assert.Equal("exit", anim.CurrentState);
        // 32 frames run past the end of the 30-frame wait, so an overlay switched on during the
        // wait or at its end would be caught.
        for (var f = 0; f < ExitFrames + 2; f++)
        {
            _h.Step();
            Assert.False(overlay.ActiveSelf);
        }
    }

    /// <summary>
    /// A new cover does not cancel the wait already running. The wait starts at the hide, 12 frames
    /// pass, the overlay is covered again, 17 more frames make 29 with it still on, and the 30th
    /// switches it off.
    /// </summary>
    [Fact]
    public void Covering_during_a_running_exit_wait_is_undone_when_the_wait_ends()
    {
        _h.AddAudioManager();
        var (gm, overlay, _) = CreateManager();
        gm.SetTransicion(true);
        _h.Step();

        gm.SetTransicion(false);
        _h.Step(12);
        gm.SetTransicion(true);
        _h.Step(ExitFrames - 12 - 1);
        Assert.True(overlay.ActiveSelf);
        _h.Step();
        Assert.False(overlay.ActiveSelf);
    }
}
