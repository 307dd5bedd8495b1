using System.Reflection;

namespace BubbleBay.Tests;

/// <summary>
/// The app's static state between tests: every <c>ResetForTests</c> of the app (its single
/// instances, static events, factories, the test advert network and its thread), the scripted
/// services, the device-language hook and the trace switch. Every rig that builds a runtime with
/// the app's components calls <see cref="Reset"/> before and after; a test that only runs a host
/// holds a <see cref="Scope"/>.
/// </summary>
internal static class AppStatics
{
    private static readonly MethodInfo[] Resets = typeof(BubbleBayApp).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters)
        .Select(t => t.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes))
        .OfType<MethodInfo>()
        .ToArray();

    public static void Reset()
    {
        foreach (var reset in Resets) reset.Invoke(null, null);
        BubbleBay.Services.AppServices.Reset();
        global::Texts.Texts.SystemLanguageSource = global::Texts.Texts.DefaultLanguageSource;
        Engine.Log.TraceEnabled = false;
    }

    /// <summary>Resets now and again when disposed.</summary>
    public static IDisposable Scope()
    {
        Reset();
        return new Resetter();
    }

    private sealed class Resetter : IDisposable
    {
        public void Dispose() => Reset();
    }
}
