using Engine;
using Engine.Hosting;

namespace BubbleBay.Tests;

/// <summary>
/// The app's pieces on the kit's rig: the shipped resources (or a folder of the test's), seed 7, and the
/// device language the runtime reports. <see cref="StartApp"/> configures the app as the hosts do.
/// </summary>
internal class AppHarness : Rig
{
    public AppHarness(SettingsStore? settings = null, string? resources = null, DeviceInfo? device = null, ScreenInfo? screen = null, IDateSource? dates = null)
        : base(new RuntimeOptions
        {
            Seed = 7,
            Dates = dates,
            Settings = settings ?? SettingsStore.InMemory(),
            Resources = new Resources(resources ?? ShippedResources),
            Device = device,
            Screen = screen,
        })
    {
        var rt = Runtime;
        global::Texts.Texts.SystemLanguageSource = () => rt.Device.SystemLanguage;
    }

    /// <summary>What the game scene saw of the chosen mode when it was built (null: not built yet).</summary>
    public Ctrl_Game.eModo? ModeSeenByGame { get; private set; }

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio manager");

    /// <summary>
    /// The app as the hosts configure it, started at <paramref name="firstScene"/>. The game scene is
    /// replaced by an empty one that notes the mode it finds, so these tests do not depend on the board.
    /// </summary>
    public void StartApp(string firstScene = SplashScene.Name, BubbleBayApp? app = null, HostOptions? options = null)
    {
        (app ?? new BubbleBayApp()).Configure(Runtime, options ?? new HostOptions());
        Runtime.Scenes.Register(GameScene.Name, _ => ModeSeenByGame = GameManager.Instance?.modoSelect);
        Runtime.Start(firstScene);
    }

    /// <summary>An audio manager alone on an object kept across scene loads.</summary>
    public AudioManager AddAudioManager()
    {
        var o = new SceneObject(Runtime, "Audio");
        Runtime.Scenes.KeepAcrossScenes(o);
        return o.AddComponent(new AudioManager { audioClick = Clip("click", 0.2f) });
    }

    public static AudioClip Clip(string name, float seconds) => new(name, null, seconds);
}
