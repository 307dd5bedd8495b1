using Engine;
using Engine.Hosting;

namespace BubbleBay;

/// <summary>The app as the hosts see it: its scenes, its templates and the first scene.</summary>
public sealed class BubbleBayApp : IApp
{
    public string FirstScene => SplashScene.Name;

    public void Configure(Runtime runtime, HostOptions options)
    {
        // Both text tables ask the device for its language through this hook.
        global::Texts.Texts.SystemLanguageSource = () => runtime.Device.SystemLanguage;

        // The store's review card: the desktop has none; --review plays a scripted one.
        RateNativo.ServiceFactory = ScriptedReviewService.FromOption(options.Review) is { } scripted
            ? () => scripted
            : static () => new DesktopReviewService();

        runtime.RegisterTemplate(ManagersTemplate.Name, ManagersTemplate.Create);
        runtime.RegisterTemplate(MenuScene.PompaTemplate, MenuScene.CreatePompa);
        runtime.RegisterTemplate(BubbleTemplate.Name, BubbleTemplate.Create);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);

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
}
