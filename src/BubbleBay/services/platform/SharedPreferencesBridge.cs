using Engine;

namespace BubbleBay.Services.Platform;

/// <summary>The engine's player as a phone's plugins see it: the running app's activity (here, its runtime).</summary>
public static class PlayerActivity
{
    public static Runtime? CurrentActivity => Runtime.Current;
}

/// <summary>
/// The shared-preferences bridge that a phone's platform plugin is: texts by key, kept here in the
/// app's settings store (saved at once, like every write to it). Without an activity it answers the
/// default and keeps nothing.
/// </summary>
public static class SharedPreferencesBridge
{
    /// <summary>Keys share the store with the app's own settings, so they carry a prefix of their own.</summary>
    public const string KeyPrefix = "shared_prefs.";

    public static string GetString(Runtime? activity, string key, string defaultValue)
    {
        if (activity is null || key is null) return defaultValue;
        return activity.Settings.GetString(KeyPrefix + key, defaultValue);
    }

    public static void SaveString(Runtime? activity, string key, string value)
    {
        if (activity is null || key is null)
        {
            Log.Warning("Shared preferences: no activity or no key; nothing kept.");
            return;
        }
        activity.Settings.SetString(KeyPrefix + key, value ?? "");
        activity.Settings.Save();
    }
}
