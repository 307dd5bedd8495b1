using Engine;
using Engine.Hosting;

namespace BubbleBay;

/// <summary>The app as the hosts see it: its scenes, its templates and the first scene.</summary>
public sealed class BubbleBayApp : IApp
{
    public const string StartSceneName = "Start";

    public string FirstScene => StartSceneName;

    public void Configure(Runtime runtime, HostOptions options)
    {
        // Both text tables ask the device for its language through this hook.
        global::Texts.Texts.SystemLanguageSource = () => runtime.Device.SystemLanguage;

        runtime.Scenes.Register(StartSceneName, StartScene.Build);
    }
}
