using Engine;

namespace Zorvani;

/// <summary>What the manager asks of the freeze tracker it adds at start-up.</summary>
public interface IFreezeTracker
{
    /// <summary>Whether the device froze in an earlier run (the count read when the tracker was created).</summary>
    bool HadANR();
}

/// <summary>
/// How the manager adds its run-time components to its own scene object: the two network back ends
/// and the freeze tracker. A back end or tracker that this build does not have is left empty, and
/// start-up goes on as it does without one. Tests put scripted back ends in place.
/// </summary>
public static class AdsSystemFactory
{
    // The components this build has; the back ends and the tracker fill these in as they arrive.
    // (Declared before the properties: static initialisers run in the order they are written.)
    private static readonly Func<SceneObject, IAdsSystem>? DefaultAdMob = static obj => obj.AddComponent(new AdmobAdsSystem());
    private static readonly Func<SceneObject, IAdsSystem>? DefaultLevelPlay = static obj => obj.AddComponent(new LevelPlayAdsSystem());
    private static readonly Func<SceneObject, IFreezeTracker>? DefaultFreezeTracker = static obj => obj.AddComponent(new SystemControlZRV());

    /// <summary>Adds the AdMob back end to the manager's object.</summary>
    public static Func<SceneObject, IAdsSystem>? AdMob { get; set; } = DefaultAdMob;

    /// <summary>Adds the LevelPlay back end to the manager's object.</summary>
    public static Func<SceneObject, IAdsSystem>? LevelPlay { get; set; } = DefaultLevelPlay;

    /// <summary>Adds the freeze tracker to the manager's object.</summary>
    public static Func<SceneObject, IFreezeTracker>? FreezeTracker { get; set; } = DefaultFreezeTracker;

    static AdsSystemFactory() => Statics.Register(typeof(AdsSystemFactory));

    /// <summary>Back to this build's own components (a test that put scripted ones in place).</summary>
    internal static void UseBuildComponents()
    {
        AdMob = DefaultAdMob;
        LevelPlay = DefaultLevelPlay;
        FreezeTracker = DefaultFreezeTracker;
    }
}
