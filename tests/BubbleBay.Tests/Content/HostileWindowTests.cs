namespace BubbleBay.Tests.Content;

/// <summary>
/// The real app in its window, from a copy of its folder with one resource replaced by a file
/// that once hung or crashed it: the run ends on time, with exit code 0 and one warning naming
/// the file. Needs a display (CI starts one); left out without one.
/// </summary>
[RunsInParallel(shares: "the display")]
public sealed class HostileWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string App => _folder.Path;

    public void Dispose() => _folder.Dispose();


    // Each broken file with the scene that uses it first.
    public static TheoryData<string, byte[], string> Cases => new()
    {
        { "audio/sfx/sfx_jingle.ogg", HostileFiles.Read("min_ogg_hang.ogg"), "Splash" },
        { "audio/sfx/sfx_jingle.ogg", HostileFiles.Read("ogg_argexc.ogg"), "Splash" },
        { "sprites/menu/menu_background.png", HostileFiles.Read("min_png_hang.png"), "Menu" },
        { "data/palette.json", HostileFiles.Utf8("0"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("[]"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("{\"itemColors\":2}"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("{\"itemColors\":[[]]}"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("{\"itemColors\":[{\"id\":[],\"face\":\"#1B365D\"}]}"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("{\"confetti\":\"\"}"), "Game" },
        { "data/palette.json", HostileFiles.Utf8("{\"confetti\":[[]]}"), "Game" },
    };

    /// <summary>All cases at once, each in its own copy of the app, so the window runs take seconds, not a minute.</summary>
    [WindowFact]
    public async Task The_window_run_goes_on_with_one_warning_naming_the_broken_file()
    {
        var runs = Cases.Select((c, i) => RunWith(Path.Combine(App, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), (string)c[0], (byte[])c[1], (string)c[2])).ToList();
        var failures = (await Task.WhenAll(runs)).Where(f => f is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>One window run; null when it went as it should, else what went wrong.</summary>
    private static async Task<string?> RunWith(string app, string file, byte[] content, string scene)
    {
        CopyApp(app);
        File.WriteAllBytes(Path.Combine(app, "resources", file), content);
        string[] args = ["--windowed", "--seconds", "3", "--scene", scene, "--data-dir", Path.Combine(app, "data"), .. scene == "Game" ? ["--mode", "1"] : Array.Empty<string>()];
        var run = await AppProcess.RunFromAsync(app, args);
        var console = run.ConsoleLines.ToArray();
        var what = $"{file} ({content.Length} bytes) from {scene}";
        if (!run.Ended) return $"{what}: the run did not end: {string.Join(" / ", console)}";
        if (run.ExitCode != 0) return $"{what}: exit code {run.ExitCode}: {string.Join(" / ", console)}";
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
