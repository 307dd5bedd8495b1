using BubbleBay.Services;
using Engine;
using Engine.Hosting;

namespace BubbleBay;

/// <summary>The app as the hosts see it: its scenes, its templates and the first scene.</summary>
public sealed class BubbleBayApp : IApp
{
    public string FirstScene => SplashScene.Name;

    /// <summary>How the local analytics and remote-configuration services behave (the tester's options).</summary>
    public ServiceOptions Services { get; init; } = new();
    /// <summary>The command line's settings of the local test advert network.</summary>
    public BubbleBay.Ads.TestNetworkOptions AdNetwork { get; init; } = new();

    /// <summary>The --consent option: a configuration file (.json) or words over the shipped configuration.</summary>
    public string? ConsentOption { get; init; }

    /// <summary>The app runs in a window (set by the entry point): the consent form is a dialog there; otherwise it is answered from the configuration.</summary>
    public bool HasWindow { get; init; }

    public void Configure(Runtime runtime, HostOptions options)
    {
        // The services stand in for the phone's SDKs. A runtime without a settings file (tests, tools)
        // keeps the services already installed: scripted ones that a test drives, or that never answer.
        if (runtime.Settings.FilePath is not null) AppServices.InstallLocal(runtime, Services, options.Headless);

        // Both text tables ask the device for its language through this hook.
        global::Texts.Texts.SystemLanguageSource = () => runtime.Device.SystemLanguage;

        // The store's review card: the desktop has none; --review plays a scripted one.
        RateNativo.ServiceFactory = ScriptedReviewService.FromOption(options.Review) is { } scripted
            ? () => scripted
            : static () => new DesktopReviewService();

        // The consent form is a dialog in the window; a run without one answers it from the configuration.
        // As above, a runtime without a settings file keeps the consent service a test installed.
        if (runtime.Settings.FilePath is not null)
            BubbleBay.Services.Consent.ConsentServices.Current = BubbleBay.Services.Consent.LocalConsentService.FromConfiguration(runtime, ConsentOption, interactive: HasWindow && !options.Headless);

        runtime.RegisterTemplate(ManagersTemplate.Name, ManagersTemplate.Create);
        if (Services.AppOpenAds || Services.AdsDebugger)
            runtime.RegisterTemplate(ManagersTemplate.Name, rt =>
            {
                // Testers only: the game's configuration keeps app-open adverts and the overlay off.
                var managers = ManagersTemplate.Create(rt);
                if (managers.GetComponent<Zorvani.AdsManager>() is { } ads)
                {
                    if (Services.AppOpenAds) ads.m_useAppOpenAd = true;
                    if (Services.AdsDebugger) ads.m_enableDebugger = true;
                }
                return managers;
            });
        runtime.RegisterTemplate(AdsDebuggerTemplate.Name, AdsDebuggerTemplate.Create);
        runtime.RegisterTemplate(MenuScene.PompaTemplate, MenuScene.CreatePompa);
        runtime.RegisterTemplate(BubbleTemplate.Name, BubbleTemplate.Create);
        runtime.RegisterTemplate(SeaLifeTemplates.Pez, SeaLifeTemplates.CreatePez);
        runtime.RegisterTemplate(SeaLifeTemplates.Caracol, SeaLifeTemplates.CreateCaracol);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        // What each scene can draw, decoded before its first frame where the host decodes pictures.
        runtime.Scenes.AddPictures(SplashScene.Name, ["sprites/splash", "menu_bubble"]);
        runtime.Scenes.AddPictures(MenuScene.Name, ["sprites/menu", "sprites/promo", "sprites/parents"]);
        // The scenery first, so the background, the board's edges and corners and the dolphin share
        // the sea's page: the layers between them then draw without switching textures.
        runtime.Scenes.AddPictures(GameScene.Name, ["sprites/sea", GameArt.Background, "game_edge_left", "game_edge_right", "game_corner_left", "game_corner_right",
            GameArt.DolphinIdle, GameArt.DolphinBlink, GameArt.DolphinEat, GameArt.DolphinWin]);
        runtime.Scenes.AddPictures(GameScene.Name, ["sprites/game", "sprites/shapes", "sprites/fx"], keptWithText: true);
        // The mode icons sit on the buttons of the menu and the round, beside the UI's glyphs.
        runtime.Scenes.AddPictures(runtime.Scenes.Kept.Name, ["sprites/ui", .. GameArt.ModeIcons]);
        runtime.FontDrawnMost = GameArt.FaceFont;
        // Every picture is drawn at its full size on the 1920×1080 canvas, or smaller.
        runtime.PicturesMadeFor = (1920, 1080);
        BubbleBay.Ads.GameAds.InstallTestNetwork(runtime, AdNetwork, options);
        // The child lock, its hint and ring, and the play-time limit: above every scene.
        GrownUpLayer.Install(runtime);
        // The record of play for the parents' page, beside the settings.
        PlayRecorder.Install(runtime);

        // In the window, data a scene reads in its first frame is read on a worker ahead of it: the
        // parents' table while the splash plays, the game's voice pack while the menu shows.
        if (HasWindow && !options.Headless)
        {
            _ = global::Texts.ParsedTables.Ahead(() => runtime.Resources.LoadText(TextsParental.GameTextsContainerParental.ResourceName),
                static csv => new TextsParental.TextsParental(csv));
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name != MenuScene.Name) return;
                var pack = Ctrl_Game.PackDe(GameManager.Instance?.language_ ?? global::Texts.LanguageCode.EN);
                _ = Task.Run(() => so_sonidos.Load(runtime.Resources, pack, null));
            };
        }

        // The demo and soak player joins every menu and game scene as it loads; its hand closes test adverts.
        if (options.Autoplay) AutoplayAdCloser.Install(runtime);
        if (options.Autoplay)
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name is MenuScene.Name or GameScene.Name) new SceneObject(runtime, "Autoplay").AddComponent(new AutoplayBot());
            };

        if (options.Bubbles is > 0 and var crowd)
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name == GameScene.Name) new SceneObject(runtime, "Stress").AddComponent(new BubbleCrowd { Count = crowd });
            };

        // Opening a later scene directly (testers, screenshots): the managers the splash would have made come first.
        if (options.Scene is { } first && first != SplashScene.Name && first != MenuScene.Name && runtime.Scenes.IsRegistered(first))
        {
            runtime.Instantiate(runtime.GetTemplate(ManagersTemplate.Name)!);
            if (options.Mode is { } mode && GameManager.Instance is { } gm) gm.modoSelect = (Ctrl_Game.eModo)mode;
        }
    }
}
