using System.Text;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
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
        for (var i = 0; i < OddKeys.Length; i++) store.SetString(OddKeys[i], "v" + OddKeys[i] + i);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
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
        store.SetString("replaced", "now text");
        store.Save();

        var again = new SettingsStore(StorePath);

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

    [Fact]
    public void Each_write_is_traced_with_key_and_value()
    {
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

        Assert.Equal(
            ["[trace] settings: PP_audioOnOff = 1", "[trace] settings: volume = 0.5", "[trace] settings: idioma = Spanish"],
            _log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_store_without_warnings()
    {
        var store = new SettingsStore(_folder.File("sub/dir/settings.json"));
        Assert.False(store.HasKey("a"));
        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, new SettingsStore(_folder.File("sub/dir/settings.json")).GetInt("a"));
        Assert.Empty(_log.Entries);
    }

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

        var aside = StorePath + ".unreadable-1";
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(StorePath, warning);
        Assert.Contains(aside, warning);
        Assert.Empty(_log.Errors);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(store.HasKey("a"), why);
        Assert.False(File.Exists(StorePath));

        // The store works normally from here on.
        store.SetInt("a", 9);
        store.Save();
        _log.Clear();
        Assert.Equal(9, new SettingsStore(StorePath).GetInt("a"));
        Assert.Empty(_log.Entries);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_unreadable_file_never_replaces_one_set_aside_earlier()
    {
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
        _folder.Write("settings.json.tmp-0123456789abcdef", "{\"ints\":{\"a\":");

        var again = new SettingsStore(StorePath);

        Assert.Equal(1, again.GetInt("a"));
        Assert.Equal(["settings.json"], _folder.FileNames());
        Assert.Empty(_log.Entries);
    }

    public static TheoryData<string> UnwritablePlaces => new() { "path is a folder", "parent is a file" };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_failed_save_logs_one_error_keeps_memory_and_does_not_throw(string place)
    {
        // Root ignores read-only folders, so the failures come from the file system's shape instead.
        string path;
        if (place == "path is a folder")
        {
            path = StorePath;
            Directory.CreateDirectory(path);
        }
        else
        {
            _folder.Write("plain-file", "x");
            path = _folder.File("plain-file/settings.json");
        }

        var store = new SettingsStore(path);
        store.SetInt("a", 4);
        _log.Clear();
        store.Save();

        Assert.Contains(path, Assert.Single(_log.Errors));
        Assert.Equal(4, store.GetInt("a"));
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".tmp-"));
    }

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
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdgDataHome : null;
        Assert.Equal(expected, SettingsStore.DefaultDataDirectory(linux, Env, "/home/kid", "/appdata"));
    }
}
