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

    public void Configure(Runtime runtime, HostOptions options)
    {
        // The services stand in for the phone's SDKs. A runtime without a settings file (tests, tools)
        // keeps the services already installed: scripted ones that a test drives, or that never answer.
        if (runtime.Settings.FilePath is not null) AppServices.InstallLocal(runtime, Services, options.Headless);

        // Both text tables ask the device for its language through this hook.
        global::Texts.Texts.SystemLanguageSource = () => runtime.Device.SystemLanguage;

        runtime.RegisterTemplate(ManagersTemplate.Name, ManagersTemplate.Create);
        runtime.RegisterTemplate(MenuScene.PompaTemplate, MenuScene.CreatePompa);
        runtime.RegisterTemplate(BubbleTemplate.Name, BubbleTemplate.Create);
        runtime.RegisterTemplate(SeaLifeTemplates.Pez, SeaLifeTemplates.CreatePez);
        runtime.RegisterTemplate(SeaLifeTemplates.Caracol, SeaLifeTemplates.CreateCaracol);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
        InstallAdNetwork(runtime, options);

        // The demo and soak player joins every menu and game scene as it loads.
        if (options.Autoplay)
            runtime.Scenes.SceneLoaded += scene =>
            {
                if (scene.Name is MenuScene.Name or GameScene.Name) new SceneObject(runtime, "Autoplay").AddComponent(new AutoplayBot());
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
        BubbleBay.Services.Ads.TestAdLayer.Install(runtime, network);
        Log.Trace($"test network: {config}");
    }
}
