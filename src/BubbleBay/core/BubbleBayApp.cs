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
    public BubbleBay.Services.Ads.TestNetworkOptions AdNetwork { get; init; } = new();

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
        // The scenery first, so the board's edges and corners share the sea's page.
        runtime.Scenes.AddPictures(GameScene.Name, ["sprites/sea", "game_edge_left", "game_edge_right", "game_corner_left", "game_corner_right", .. GameArt.ModeIcons]);
        runtime.Scenes.AddPictures(GameScene.Name, ["sprites/game", "sprites/shapes", "sprites/fx"], keptWithText: true);
        runtime.Scenes.AddPictures(runtime.Scenes.Kept.Name, ["sprites/ui"]);
        runtime.FontDrawnMost = GameArt.FaceFont;
        // Every picture is drawn at its full size on the 1920×1080 canvas, or smaller.
        runtime.PicturesMadeFor = (1920, 1080);
        InstallAdNetwork(runtime, options);
        // The child lock, its hint and ring, and the play-time limit: above every scene.
        GrownUpLayer.Install(runtime);
        // The record of play for the parents' page, beside the settings.
        PlayRecorder.Install(runtime);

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
                if (scene.Name == GameScene.Name) new SceneObject(runtime, "Stress").AddComponent(new BubbleCrowd { iCantidad = crowd });
            };

        // Opening a later scene directly (testers, screenshots): the managers the splash would have made come first.
        if (options.Scene is { } first && first != SplashScene.Name && first != MenuScene.Name && runtime.Scenes.IsRegistered(first))
        {
            runtime.Instantiate(runtime.GetTemplate(ManagersTemplate.Name)!);
            if (options.Mode is { } mode && GameManager.Instance is { } gm) gm.modoSelect = (Ctrl_Game.eModo)mode;
        }
    }

    /// <summary>
    /// The local test network in place of the phone's advert network, with its layer above every
    /// scene. Headless runs keep it in step with the frames so a run repeats exactly.
    /// </summary>
    private void InstallAdNetwork(Runtime runtime, HostOptions options)
    {
        var config = AdNetwork.Resolve(runtime.Resources);
        var network = BubbleBay.Services.Ads.LocalAdNetwork.For(runtime, config, options.Seed);
        network.Lockstep = options.Headless;
        // Testers see each drawn advert's tier and unit with --trace; a parent sees a plain test advert.
        BubbleBay.Services.Ads.TestAdLayer.ShowDetails = Log.TraceEnabled;
        BubbleBay.Services.Ads.TestAdLayer.Install(runtime, network, BannerTier);
        Log.Trace($"test network: {config}");
    }

    /// <summary>
    /// The phase tier of a banner unit, for the test strip: the tier whose unit it is in the manager's
    /// settings; a unit of several tiers or of none (the networks' test unit serves all three) was
    /// asked for in the manager's current phase.
    /// </summary>
    internal static string BannerTier(string unit)
    {
        if (Zorvani.AdsManager.Instance is not { } ads) return "";
        var ids = ads.AdmobBannerID;
        string? tier = null;
        var matches = 0;
        if (ids.m_highCPM == unit) { tier = nameof(Zorvani.AdPhase.HIGH_CPM); matches++; }
        if (ids.m_mediumCPM == unit) { tier = nameof(Zorvani.AdPhase.MEDIUM_CPM); matches++; }
        if (ids.m_normalCPM == unit) { tier = nameof(Zorvani.AdPhase.NORMAL_CPM); matches++; }
        if (matches == 1) return tier!;
        return ads.CurrentAdPhase?.ToString() ?? "no phase";
    }
}
