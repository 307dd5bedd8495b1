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

        runtime.RegisterTemplate(ManagersTemplate.Name, ManagersTemplate.Create);
        runtime.RegisterTemplate(MenuScene.PompaTemplate, MenuScene.CreatePompa);
        runtime.Scenes.Register(SplashScene.Name, SplashScene.Build);
        runtime.Scenes.Register(MenuScene.Name, MenuScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        runtime.Scenes.Register(StartScene.Name, StartScene.Build);
    }
}
