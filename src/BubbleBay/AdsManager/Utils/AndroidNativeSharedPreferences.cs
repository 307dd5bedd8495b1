using BubbleBay.Services.Platform;

namespace Zorvani.Utils;

/// <summary>
/// Texts kept by key in the platform's shared preferences (where a phone's own plugins read them),
/// through the shared-preferences bridge of the current activity.
/// </summary>
public static class AndroidNativeSharedPreferences
{
    public static string GetSharedPreference(string key, string defaultValue) =>
        SharedPreferencesBridge.GetString(PlayerActivity.CurrentActivity, key, defaultValue);

    public static void SetSharedPreference(string key, string value) =>
        SharedPreferencesBridge.SaveString(PlayerActivity.CurrentActivity, key, value);
}
