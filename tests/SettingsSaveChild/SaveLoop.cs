using System.Globalization;
using Engine;

namespace SettingsSaveChild;

/// <summary>
/// Saves a settings store over and over, each save with a larger counter and values derived from
/// it, until the process is killed. Prints "ready" once the first save is on disk.
/// Usage: SettingsSaveChild &lt;settings file&gt;
/// </summary>
public static class SaveLoop
{
    public const string ReadyLine = "ready";
    public const string CounterKey = "counter";
    public const string HalfKey = "half";
    public const string TextKey = "zCr8R2)@ZKGdmlCht9+a52%";
    public const int RollingKeys = 50;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: SettingsSaveChild <settings file>");
            return 2;
        }
        Log.AddSink(new ConsoleLogSink());
        var store = new SettingsStore(args[0]);
        var n = store.GetInt(CounterKey);
        var announced = false;
        while (true)
        {
            n++;
            Write(store, n);
            store.Save();
            if (!announced)
            {
                Console.Out.WriteLine(ReadyLine);
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>Everything one save holds, derived from its counter so a reader can check it is one whole save.</summary>
    public static void Write(SettingsStore store, int n)
    {
        store.SetInt(CounterKey, n);
        store.SetFloat(HalfKey, n / 2f);
        store.SetString(TextKey, Text(n));
        store.SetInt(RollingKey(n), n);
    }

    public static string RollingKey(int n) => "k" + (n % RollingKeys).ToString(CultureInfo.InvariantCulture);

    /// <summary>Grows with the counter (up to about 400 KB) so that later saves take longer to write.</summary>
    public static string Text(int n)
    {
        var unit = n.ToString(CultureInfo.InvariantCulture) + "\u00e9\"\\;";
        var count = Math.Min(n, 40_000);
        return string.Concat(Enumerable.Repeat(unit, count));
    }
}
