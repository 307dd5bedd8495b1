using BubbleBay.Services;
using Engine;

namespace BubbleBay.Tests.Services;

/// <summary>
/// The app harness with the analytics and remote-config managers on one kept object, with scripted services the test
/// releases: the dependency status and the end of a fetch arrive when (and on the thread) the test says.
/// </summary>
internal sealed class ServicesWorld : AppHarness
{
    public ServicesWorld()
    {
        AppServices.Install(Analytics, Remote, new ImageLoader(allowWeb: false));
    }

    public ScriptedAnalytics Analytics { get; } = new();
    public ScriptedRemoteConfig Remote { get; } = new();
    public FirebaseManager Firebase => FirebaseManager.Instance ?? throw new InvalidOperationException("no analytics manager");

    /// <summary>A managers object with both components; its first frame asks for the dependency check.</summary>
    public SceneObject AddManagers()
    {
        var o = new SceneObject(Runtime, "Managers");
        Runtime.Scenes.KeepAcrossScenes(o);
        o.AddComponent(new FirebaseManager());
        o.AddComponent(new RemoteConfigManager());
        Step();
        return o;
    }

    /// <summary>Reports the dependency status from a worker thread and returns once it has been handled.</summary>
    public void ReportOnWorker(DependencyStatus status) => Analytics.ReportOnWorker(status).GetAwaiter().GetResult();

    /// <summary>Ends the oldest fetch from a worker thread and returns once that has been handled.</summary>
    public void EndFetchOnWorker(RequestOutcome outcome) => Remote.EndOnWorker(outcome).GetAwaiter().GetResult();

    /// <summary>Names and parameters of what the analytics service was sent, as "name(p=v,...)".</summary>
    public string[] SentText() => Analytics.Sent.Select(Text).ToArray();

    public static string Text((string Name, AnalyticsParameter[] Parameters) e) =>
        $"{e.Name}({string.Join(",", e.Parameters.Select(p => p.Name + "=" + p.Value))})";

}
