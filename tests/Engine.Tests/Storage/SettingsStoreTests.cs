/*
 * Checks the settings store against real files in a temporary folder: values and kinds, when saves
 * reach the disk, and what happens to files that are damaged, too large, linked or in the wrong
 * place. The usual pattern is to save with one store and read with a second one on the same path,
 * because only a new instance shows what is in the file. The log is captured for the whole test,
 * so each expected warning, and the absence of others, is part of what is checked. The rule behind
 * the damage tests is that a file the store could not read is never overwritten.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no files or log entries are shared
    /// between tests.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private string StorePath => _folder.File("settings.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    // Keys the app really uses, plus characters JSON must escape.
    private static readonly string[] OddKeys =
        ["zCr8R2)@ZKGdmlCht9+a52%", "LpAZ^ka1aiiC7xHF0dY$u$V", "", "quote\" back\\slash", "line\nbreak", "ключ", "<tag>&amp;", "😀"];

    [Fact]
    public void Every_kind_survives_a_save_and_a_new_instance()
    {
        var store = new SettingsStore(StorePath);
        // The value repeats the key and adds its index, so keys that were mixed up or merged on
        // the way through the file would show.
        for (var i = 0; i < OddKeys.Length; i++) store.SetString(OddKeys[i], "v" + OddKeys[i] + i);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        // Includes the smallest and largest magnitudes, a fraction with no exact binary form, and
        // NaN and the infinities, which JSON numbers cannot express. Each must come back as
        // exactly the same float; Assert.Equal treats NaN as equal to NaN.
        float[] floats = [0.1f, -1e-30f, float.MaxValue, float.Epsilon, 1f / 3, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        for (var i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetString("empty", "");
        store.SetString("Русский", "Привет, \"мир\"\t\u0001");
        store.Save();

        var again = new SettingsStore(StorePath);

        for (var i = 0; i < OddKeys.Length; i++) Assert.Equal("v" + OddKeys[i] + i, again.GetString(OddKeys[i]));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        for (var i = 0; i < floats.Length; i++) Assert.Equal(floats[i], again.GetFloat("f" + i));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("Привет, \"мир\"\t\u0001", again.GetString("Русский"));
        Assert.Empty(_log.Warnings);

        // The file is the documented JSON object, so a person or a tool can read it.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StorePath));
        // Fixes the layout on disk: a version number, and one section for each kind with the keys
        // inside it. Renaming a section would make existing files unreadable, even if a round trip
        // through the store still worked.
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(int.MaxValue, doc.RootElement.GetProperty("ints").GetProperty("max").GetInt32());
        Assert.Equal("vzCr8R2)@ZKGdmlCht9+a52%0", doc.RootElement.GetProperty("texts").GetProperty("zCr8R2)@ZKGdmlCht9+a52%").GetString());
    }

    [Fact]
    public void A_key_holds_one_kind_and_other_kinds_read_as_the_default()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");
        store.SetInt("replaced", 1);
        // Setting a key with another kind replaces the earlier value, so after the reload the int
        // is gone and only the text is left.
        store.SetString("replaced", "now text");
        store.Save();

        var again = new SettingsStore(StorePath);

        // There is no conversion between kinds: the int 5 read as a float gives the default -1 and
        // not 5.
        Assert.Equal(-1f, again.GetFloat("i", -1));
        Assert.Equal("d", again.GetString("i", "d"));
        Assert.Equal(-1, again.GetInt("f", -1));
        Assert.Equal("d", again.GetString("f", "d"));
        Assert.Equal(-1, again.GetInt("s", -1));
        Assert.Equal(-1f, again.GetFloat("s", -1));
        Assert.Equal(-1, again.GetInt("replaced", -1));
        Assert.Equal("now text", again.GetString("replaced"));
        Assert.Equal(7, again.GetInt("never set", 7));
    }

    [Fact]
    public void Changes_reach_the_file_only_on_save_and_deletes_are_saved_too()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();

        store.SetInt("a", 100);
        store.DeleteKey("b");
        Assert.False(store.HasKey("b"));
        // A second instance sees only what was saved: a is still 1 and b still exists, while the
        // first store already holds 100 and has dropped b.
        var unsaved = new SettingsStore(StorePath);
        Assert.Equal(1, unsaved.GetInt("a"));
        Assert.True(unsaved.HasKey("b"));

        store.Save();
        var saved = new SettingsStore(StorePath);
        Assert.Equal(100, saved.GetInt("a"));
        Assert.False(saved.HasKey("b"));

        saved.DeleteAll();
        saved.Save();
        Assert.False(new SettingsStore(StorePath).HasKey("a"));
    }

    /// <summary>
    /// Saves asked from frames are written on a pool thread: once flushed, the file holds the newest
    /// values even when saves were asked faster than they are written, and a plain save between
    /// them is not undone by an older one.
    /// </summary>
    [Fact]
    public void Saves_asked_soon_land_with_the_newest_values_once_flushed()
    {
        var store = new SettingsStore(StorePath);
        for (var i = 1; i <= 200; i++)
        {
            store.SetInt("played", i);
            store.SaveSoon();
            // A direct save in the middle of the queued ones. If a background write that started
            // earlier could land after it, or after the last request, the final value would be
            // below 200.
            if (i == 100) store.Save();
        }
        // True means that all pending writes finished within the time limit; only then may the
        // file be read.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(200, new SettingsStore(StorePath).GetInt("played"));
        // No temporary file is left beside it.
        Assert.Equal([StorePath], Directory.GetFiles(_folder.Path));

        // A store without a file has nothing to write and nothing to wait for.
        var memory = SettingsStore.InMemory();
        memory.SetInt("played", 1);
        memory.SaveSoon();
        Assert.True(memory.Flush(TimeSpan.Zero));
    }

    [Fact]
    public void Each_write_is_traced_with_key_and_value()
    {
        // The switch is static and shared with other tests, so its old value is put back in the
        // finally block even if a call throws.
        var before = Log.TraceEnabled;
        Log.TraceEnabled = true;
        try
        {
            var store = SettingsStore.InMemory();
            store.SetInt("PP_audioOnOff", 1);
            store.SetFloat("volume", 0.5f);
            store.SetString("idioma", "Spanish");
            store.Save();
        }
        finally
        {
            Log.TraceEnabled = before;
        }

        // The list is compared with the whole log, so the save itself adds no entry, and the order
        // is that of the calls.
        Assert.Equal(
            ["[trace] settings: PP_audioOnOff = 1", "[trace] settings: volume = 0.5", "[trace] settings: idioma = Spanish"],
            _log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_without_warnings()
    {
        // Neither folder exists yet. Opening the store is silent, and the first save creates the
        // folders.
        var store = new SettingsStore(_folder.File("sub/dir/settings.json"));
        Assert.False(store.HasKey("a"));
        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, new SettingsStore(_folder.File("sub/dir/settings.json")).GetInt("a"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Each row is a label and the raw bytes of a file that must be refused as a whole. Some are
    /// not JSON at all, others are valid JSON of the wrong shape or range: 3000000000 is above
    /// int.MaxValue (2147483647), and 1e39 is above the largest float (about 3.4e38). In the bad
    /// UTF-8 row, 0xC3 announces a second byte that 0x28 cannot be.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"a\":1") },
        { "empty", [] },
        { "not json", Encoding.UTF8.GetBytes("not json") },
        { "array", Encoding.UTF8.GetBytes("[]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "section not an object", Encoding.UTF8.GetBytes("{\"ints\":5}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":3000000000}}") },
        { "fraction as int", Encoding.UTF8.GetBytes("{\"ints\":{\"a\":1.5}}") },
        { "float out of range", Encoding.UTF8.GetBytes("{\"floats\":{\"a\":1e39}}") },
        { "number as text", Encoding.UTF8.GetBytes("{\"version\":1,\"texts\":{\"a\":5}}") },
        { "version not a number", Encoding.UTF8.GetBytes("{\"version\":\"1\",\"ints\":{}}") },
        { "bad UTF-8", [.. "{\"texts\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8] },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"texts\":{\"a\":\"\\uD800\"}}") },
        { "binary garbage", [0x00, 0xFF, 0xFE, 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x7B] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_store_starts_empty(string why, byte[] bytes)
    {
        File.WriteAllBytes(StorePath, bytes);

        var store = new SettingsStore(StorePath);

        // The first free number is used, which is 1 in a folder that holds only the settings file.
        var aside = StorePath + ".unreadable-1";
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);
        Assert.Empty(_log.Errors);
        // Moved aside byte for byte, so that a person can still recover something from it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(store.HasKey("a"), why);
        Assert.False(File.Exists(StorePath));

        // The store works normally from here on.
        store.SetInt("a", 9);
        store.Save();
        // Drops the warning from the first opening, so the empty log below speaks only for
        // reopening the file just saved.
        _log.Clear();
        Assert.Equal(9, new SettingsStore(StorePath).GetInt("a"));
        Assert.Empty(_log.Entries);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_unreadable_file_never_replaces_one_set_aside_earlier()
    {
        // Takes number 1 in advance, so the broken file has to go to number 2 and the older text
        // must stay.
        var first = _folder.Write("settings.json.unreadable-1", "older");
        _folder.Write("settings.json", "{ broken");

        _ = new SettingsStore(StorePath);

        Assert.Equal("older", File.ReadAllText(first));
        Assert.Equal("{ broken", File.ReadAllText(StorePath + ".unreadable-2"));
        Assert.Contains(StorePath + ".unreadable-2", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_ignored_and_removed()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("a", 1);
        store.Save();
        // Looks like a save that was cut off: a temporary name beside the real file, with
        // incomplete JSON in it. It must be neither read in place of the real file nor reported.
        _folder.Write("settings.json.tmp-0123456789abcdef", "{\"ints\":{\"a\":");

        var again = new SettingsStore(StorePath);

        Assert.Equal(1, again.GetInt("a"));
        Assert.Equal(["settings.json"], _folder.FileNames());
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string> WrongPlaces => new() { "path is a folder", "data folder is a file" };

    [Theory]
    [MemberData(nameof(WrongPlaces))]
    public void A_wrong_place_is_reported_once_at_start_and_the_store_runs_in_memory(string place)
    {
        // Root ignores read-only folders, so the places are wrong by their shape instead.
        string path;
        if (place == "path is a folder")
        {
            path = StorePath;
            // Writing a file below settings.json turns that path into a folder.
            _folder.Write("settings.json/keep.txt", "a person's file");
        }
        else
        {
            _folder.Write("plain-file", "x");
            // The path leads through a plain file, so the folder for the settings can never be
            // created.
            path = _folder.File("plain-file/sub/settings.json");
        }

        var store = new SettingsStore(path);
        // The warning has to point at the obstacle: the path itself in the first case, the file
        // that stands in the way in the second.
        Assert.Contains(place == "path is a folder" ? path : _folder.File("plain-file"), Assert.Single(_log.Warnings));
        Assert.False(store.SavesToFile);

        _log.Clear();
        store.SetInt("a", 4);
        store.Save();
        // Saving repeatedly without a usable file stays silent, since the problem was already
        // reported when the store was opened.
        store.Save();

        Assert.Empty(_log.Warnings);
        Assert.Empty(_log.Errors);
        Assert.Equal(4, store.GetInt("a"));
        // The store has neither removed nor added anything; the checks after this one confirm that
        // the contents are untouched too.
        Assert.Equal([place == "path is a folder" ? "settings.json" : "plain-file"], _folder.FileNames());
        if (place == "path is a folder") Assert.Equal("a person's file", File.ReadAllText(_folder.File("settings.json/keep.txt")));
        else Assert.Equal("x", File.ReadAllText(_folder.File("plain-file")));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_moved_aside_whole_and_never_overwritten()
    {
        // Valid JSON, so only the size can be what refuses it.
        var big = Encoding.UTF8.GetBytes("{\"texts\":{\"a\":\"" + new string('x', SettingsStore.MaxFileBytes) + "\"}}");
        File.WriteAllBytes(StorePath, big);

        var store = new SettingsStore(StorePath);
        // Saving after the refusal is the risky step: it must create a new small file and leave
        // the large one, now under its other name, unchanged.
        store.SetInt("b", 1);
        store.Save();

        Assert.Contains("larger than 1 MB", Assert.Single(_log.Warnings));
        Assert.Equal(big, File.ReadAllBytes(StorePath + ".unreadable-1"));
        Assert.Equal(1, new SettingsStore(StorePath).GetInt("b"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_without_read_permission_is_moved_aside_not_overwritten()
    {
        // Root reads every file, and Windows has no such mode: nothing to show there.
        if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()) return;
        var store0 = new SettingsStore(StorePath);
        store0.SetInt("a", 1);
        store0.Save();
        // Takes away all permissions on the file. Renaming depends on the folder's permissions and
        // not on the file's, so the store can still move the file aside.
        File.SetUnixFileMode(StorePath, UnixFileMode.None);

        var store = new SettingsStore(StorePath);
        store.SetInt("b", 2);
        store.Save();

        Assert.Single(_log.Warnings);
        // The file keeps its mode when it is moved, so reading must be allowed again before its
        // content can be checked.
        File.SetUnixFileMode(StorePath + ".unreadable-1", UnixFileMode.UserRead);
        Assert.Contains("\"a\"", File.ReadAllText(StorePath + ".unreadable-1"));
    }

    /// <summary>Sets or clears the immutable attribute of a folder (Linux, as root); false when that cannot be done here.</summary>
    private static bool Immutable(string path, bool on)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [on ? "+i" : "-i", path])
                { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            // chattr gives a non-zero exit code when it may not set the attribute or the file
            // system does not support it; the test then has nothing to check.
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown by Process.Start when chattr is not installed.
            return false;
        }
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_kept_and_never_saved_over()
    {
        _folder.Write("box/settings.json", "{ broken");
        var box = _folder.File("box");
        // A folder nothing may be renamed in, even by root; without chattr there is nothing to show.
        if (!Immutable(box, on: true)) return;
        try
        {
            var store = new SettingsStore(Path.Combine(box, "settings.json"));
            store.SetInt("a", 1);
            store.Save();

            // With reading and moving both impossible, the store falls back to memory: one
            // warning, no file saves, but values can still be set and read.
            Assert.Contains("nor moved aside", Assert.Single(_log.Warnings));
            Assert.Empty(_log.Errors);
            Assert.False(store.SavesToFile);
            Assert.Equal(1, store.GetInt("a"));
            Assert.Equal("{ broken", File.ReadAllText(Path.Combine(box, "settings.json")));
        }
        finally
        {
            // Must be cleared even when an assertion fails, or the temporary folder could not be
            // deleted afterwards.
            Immutable(box, on: false);
        }
    }

    [Fact]
    public void A_linked_settings_file_is_read_and_written_through_the_link()
    {
        var real = _folder.File("elsewhere/real.json");
        var first = new SettingsStore(real);
        first.SetInt("a", 1);
        first.Save();
        File.CreateSymbolicLink(StorePath, real);

        var store = new SettingsStore(StorePath);
        Assert.Equal(1, store.GetInt("a"));
        store.SetInt("a", 2);
        store.Save();

        // Replacing the settings path with a new file would have turned the link into a regular
        // file; the link must survive and the new value must be in its target.
        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(2, new SettingsStore(real).GetInt("a"));
        // The target's folder holds only the target, so no temporary file from the save was left
        // there either.
        Assert.Equal(["real.json"], Directory.EnumerateFileSystemEntries(_folder.File("elsewhere")).Select(Path.GetFileName));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_link_to_a_file_not_yet_made_is_saved_through()
    {
        Directory.CreateDirectory(_folder.File("elsewhere"));
        // The link exists before its target does. Opening must treat that like a missing file, and
        // the save must create the target and not replace the link.
        File.CreateSymbolicLink(StorePath, _folder.File("elsewhere/real.json"));

        var store = new SettingsStore(StorePath);
        store.SetInt("a", 5);
        store.Save();

        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(5, new SettingsStore(_folder.File("elsewhere/real.json")).GetInt("a"));
    }

    [Fact]
    public void A_link_that_leads_nowhere_is_reported_and_never_replaced()
    {
        File.CreateSymbolicLink(StorePath, _folder.File("loop.json"));
        // The two links point at each other, so following them never reaches a file.
        File.CreateSymbolicLink(_folder.File("loop.json"), StorePath);

        var store = new SettingsStore(StorePath);
        store.SetInt("a", 1);
        store.Save();

        Assert.Contains("link", Assert.Single(_log.Warnings));
        Assert.Empty(_log.Errors);
        // The link still has its old target after the save, so the store did not put a file of its
        // own in its place.
        Assert.Equal(_folder.File("loop.json"), new FileInfo(StorePath).LinkTarget);
    }

    [Fact]
    public void A_temporary_file_held_by_a_save_in_progress_is_left_alone()
    {
        var store = new SettingsStore(StorePath);
        store.SetInt("a", 1);
        store.Save();
        // Held the way a running save holds its temporary file.
        var temp = StorePath + ".tmp-00112233445566778899aabbccddeeff";
        // The share mode permits deletion, so a plain delete would succeed. The file survives only
        // if the store notices that somebody holds it open.
        using (var inProgress = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete))
        {
            _ = new SettingsStore(StorePath);
            Assert.True(File.Exists(temp));
        }
        // With the handle closed the same file counts as left behind, and the next store to open
        // removes it.
        _ = new SettingsStore(StorePath);
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void The_folder_of_a_save_can_be_flushed()
    {
        Assert.True(FolderSync.Flush(_folder.Path));
    }

    /// <summary>
    /// Each row gives the Linux flag, the value of XDG_DATA_HOME and the expected folder. An
    /// absolute value is used as it is, an unset or relative one falls back to .local/share in the
    /// home folder, and outside Linux the variable is ignored in favour of the app data folder.
    /// </summary>
    public static TheoryData<bool, string?, string> DataDirectories => new()
    {
        { true, "/xdg/data", Path.Combine("/xdg/data", "BubbleBay") },
        { true, null, Path.Combine("/home/kid", ".local", "share", "BubbleBay") },
        { true, "", Path.Combine("/home/kid", ".local", "share", "BubbleBay") },
        { true, "relative/data", Path.Combine("/home/kid", ".local", "share", "BubbleBay") },
        { false, "/xdg/data", Path.Combine("/appdata", "BubbleBay") },
    };

    [Theory]
    [MemberData(nameof(DataDirectories))]
    public void The_default_data_folder_follows_the_platform(bool linux, string? xdgDataHome, string expected)
    {
        // Stands in for the environment and answers null for other names, so the result does not
        // depend on the machine that runs the test.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;
        Assert.Equal(expected, SettingsStore.DefaultDataDirectory(linux, Env, "/home/kid", "/appdata"));
    }

    [Fact]
    public void A_save_that_keeps_failing_warns_once_and_again_only_after_it_succeeded_or_failed_otherwise()
    {
        var dir = _folder.File("data");
        // Opening the store does not create the data folder, which is why a file can be written
        // under that name below.
        var store = new SettingsStore(Path.Combine(dir, "settings.json"));
        store.SetInt("n", 1);
        // The data folder turns into a file: every save fails the same way, as on a full disk.
        File.WriteAllText(dir, "");
        for (var i = 0; i < 5; i++) store.Save();
        Assert.Contains("could not save", Assert.Single(_log.Warnings));

        // With the obstacle gone the next save creates the folder and succeeds. Two saves follow,
        // but the message that saving works again may appear only once.
        File.Delete(dir);
        store.Save();
        store.Save();
        Assert.Single(_log.Entries, e => e.Text.Contains("saved", StringComparison.Ordinal) && e.Text.Contains("again", StringComparison.Ordinal));
        Assert.Equal(1, new SettingsStore(Path.Combine(dir, "settings.json")).GetInt("n"));

        File.Delete(Path.Combine(dir, "settings.json"));
        // This delete is not recursive and throws if anything is left, so it also shows that the
        // saves left no temporary file.
        Directory.Delete(dir);
        File.WriteAllText(dir, "");
        // Nothing was changed since the last save, yet this one must still try to write. The
        // success in between ended the silence, so the same failure is reported a second time.
        store.Save();
        Assert.Equal(2, _log.Warnings.Count);
        Assert.Empty(_log.Errors);
    }
}
