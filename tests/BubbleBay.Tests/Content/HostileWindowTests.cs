using System.Diagnostics;

namespace BubbleBay.Tests.Content;

/// <summary>
/// The real app in its window, from a copy of its folder with one resource replaced by a file
/// that once hung or crashed it: the run ends on time, with exit code 0 and one warning naming
/// the file. Needs a display (CI starts one); skipped, and says so, without.
/// </summary>
public sealed class HostileWindowTests : IDisposable
{
    private const string NoDisplay = "skipped: no display (set DISPLAY, e.g. run Xvfb :99 and DISPLAY=:99)";
    private readonly string _app = Directory.CreateTempSubdirectory("bubblebay-hostile-app-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_app, recursive: true); }
        catch (IOException) { }
    }

    private static byte[] Hostile(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Hostile", name));
    private static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    // Each broken file with the scene that uses it first.
    public static TheoryData<string, byte[], string> Cases => new()
    {
        { "audio/sfx/sfx_jingle.ogg", Hostile("min_ogg_hang.ogg"), "Splash" },
        { "audio/sfx/sfx_jingle.ogg", Hostile("ogg_argexc.ogg"), "Splash" },
        { "sprites/menu/menu_background.png", Hostile("min_png_hang.png"), "Menu" },
        { "data/palette.json", Text("0"), "Game" },
        { "data/palette.json", Text("[]"), "Game" },
        { "data/palette.json", Text("{\"itemColors\":2}"), "Game" },
        { "data/palette.json", Text("{\"itemColors\":[[]]}"), "Game" },
        { "data/palette.json", Text("{\"itemColors\":[{\"id\":[],\"face\":\"#1B365D\"}]}"), "Game" },
        { "data/palette.json", Text("{\"confetti\":\"\"}"), "Game" },
        { "data/palette.json", Text("{\"confetti\":[[]]}"), "Game" },
    };

    /// <summary>All cases at once, each in its own copy of the app, so the window runs take seconds, not a minute.</summary>
    [WindowFact]
    public async Task The_window_run_goes_on_with_one_warning_naming_the_broken_file()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), NoDisplay);
        var runs = Cases.Select((c, i) => RunWith(Path.Combine(_app, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), (string)c[0], (byte[])c[1], (string)c[2])).ToList();
        var failures = (await Task.WhenAll(runs)).Where(f => f is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>One window run; null when it went as it should, else what went wrong.</summary>
    private static async Task<string?> RunWith(string app, string file, byte[] content, string scene)
    {
        CopyApp(app);
        File.WriteAllBytes(Path.Combine(app, "resources", file), content);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(app, "BubbleBay.dll"), "--windowed", "--seconds", "3", "--scene", scene, "--data-dir", Path.Combine(app, "data") })
            start.ArgumentList.Add(a);
        if (scene == "Game") { start.ArgumentList.Add("--mode"); start.ArgumentList.Add("1"); }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var ended = true;
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            ended = false;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        var console = ((await stdout) + (await stderr)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var what = $"{file} ({content.Length} bytes) from {scene}";
        if (!ended) return $"{what}: the run did not end: {string.Join(" / ", console)}";
        if (p.ExitCode != 0) return $"{what}: exit code {p.ExitCode}: {string.Join(" / ", console)}";
        // A machine without a sound card says so too; that line is not about the file.
        var complaints = console.Where(l => !l.Contains("No sound device", StringComparison.Ordinal)).ToList();
        if (complaints.Count != 1 || !complaints[0].Contains(Path.GetFileName(file), StringComparison.Ordinal))
            return $"{what}: wanted one line naming the file, got: {string.Join(" / ", complaints)}";
        return null;
    }

    private static void CopyApp(string app)
    {
        var from = AppContext.BaseDirectory;
        // The app's own files: its dlls, its runtime files and its resources (not this test project's).
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith("Hostile", StringComparison.Ordinal)) continue;
            var to = Path.Combine(app, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }
}
