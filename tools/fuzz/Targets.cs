/*
 * Turns a target name into the data and delegates that the fuzz runner needs to try one parser.
 * Get picks a builder, which loads its seeds from the repository or from literals and returns a
 * FuzzTarget. The runner mutates the seeds with the tokens, passes about half of the inputs
 * through Fixup where one is set, then calls Run. A null answer passes, a string is a failure, and
 * an exception is a failure unless Refusal accepts it. Some targets keep a folder, list or timer
 * across cases, so their Run must not be called from two threads at once.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Hosting;

namespace BubbleBay.Fuzz;

/// <summary>
/// One parser under fuzzing: its seeds and tokens, how an input is fed to it (giving null, or what
/// is wrong with the result) and which exceptions are its documented way of refusing an input.
/// </summary>
public sealed record FuzzTarget(
    string Name,
    IReadOnlyList<byte[]> Seeds,
    IReadOnlyList<byte[]> Tokens,
    Func<byte[], string?> Run,
    int Unit = 1,
    int MaxBytes = 256 << 10,
    Func<byte[], byte[]>? Fixup = null,
    Func<Exception, bool>? Refusal = null)
{
    /// <summary>
    /// Without a Refusal nothing is allowed, so such a target's parser has to mend or skip bad
    /// input: one exception of any type is a failure. The runner calls this from an exception
    /// filter.
    /// </summary>
    public bool Allowed(Exception e) => Refusal?.Invoke(e) ?? false;
}

/// <summary>Every parser that reads outside input: files the app loads, scripts, labels, links.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Keep this list in step with the switch in Get. The command line accepts only names found
    /// here, so a name missing here can't be asked for, and one missing there passes the argument
    /// check and then throws in Get. With no target named, the run follows this order.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
        ["settings", "texts", "labels", "script", "items", "palette", "sprite", "ogg", "png", "links",
         "remote", "promo", "active", "network", "consent"];

    /// <summary>
    /// Only the chosen builder runs, so seed files are read, and temporary folders made, for that
    /// target alone. A missing seed file therefore throws here, before the first case.
    /// </summary>
    public static FuzzTarget Get(string name, string repoRoot) => name switch
    {
        "settings" => Settings(),
        "texts" => TextTables(repoRoot),
        "labels" => Labels(),
        "script" => Script(),
        "items" => Items(repoRoot),
        "palette" => Palette(repoRoot),
        "sprite" => Sprite(repoRoot),
        "ogg" => Ogg(repoRoot),
        "png" => Png(repoRoot),
        "links" => Links(),
        "remote" => RemoteDocument(repoRoot),
        "promo" => PromoList(repoRoot),
        "active" => ActiveValues(repoRoot),
        "network" => TestNetworkFile(repoRoot),
        "consent" => ConsentFile(repoRoot),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such fuzz target"),
    };

    /// <summary>The repository's root: the nearest folder upwards holding BubbleBay.slnx.</summary>
    public static string FindRepoRoot(string from)
    {
        // The search starts with the given folder itself and ends when a drive's root has no
        // parent.
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BubbleBay.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("BubbleBay.slnx not found above " + from);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Code units as bytes, lone surrogates kept (an encoder would replace them).</summary>
    private static byte[] Units(string s) => MemoryMarshal.AsBytes(s.AsSpan()).ToArray();

    /// <summary>
    /// The reverse of Units: each pair of bytes becomes one char with no decoding, so every 16-bit
    /// value can occur. The mask drops an odd last byte, so 7 bytes give 3 chars.
    /// </summary>
    private static string Text(byte[] b) => new(MemoryMarshal.Cast<byte, char>(b.AsSpan(0, b.Length & ~1)));

    /// <summary>
    /// For targets with Unit: 2, whose Run turns the input back with Text. Targets that hand raw
    /// bytes or UTF-8 to their parser encode their tokens one byte at a time instead; mixing the
    /// two would feed a parser mostly noise.
    /// </summary>
    private static byte[][] UnitsOf(params string[] s) => [.. s.Select(Units)];

    /// <summary>
    /// ReadAllText decodes the file and drops a byte order mark, while Bytes below keeps the file
    /// exactly as stored.
    /// </summary>
    private static string Read(string root, string relative) => File.ReadAllText(Path.Combine(root, relative));

    private static byte[] Bytes(string root, string relative) => File.ReadAllBytes(Path.Combine(root, relative));

    private static readonly string[] JsonTokens =
        ["{", "}", "[", "]", "\"", ":", ",", "null", "true", "0", "-1", "1e999", "-0", "3000000000", "1.5", "\"\"", "\\u0000", "\\uD800",
         "[[]]", "{}", "\"#1B365D\"", "\"#ZZZZZZ\"", "/*", "*/", "//", "\n", "\u00e9", "\uFFFF"];

    /// <summary>
    /// Any other type, such as an index error inside a decoder, still counts as a failure.
    /// </summary>
    private static readonly Func<Exception, bool> DamagedData = e => e is InvalidDataException;

    // ------------------------------------------------------------------ targets

    private static FuzzTarget Settings()
    {
        // One folder serves all cases of this target, so each case has to clear it before writing
        // its own input.
        var folder = Directory.CreateTempSubdirectory("bubblebay-fuzz-settings-").FullName;
        var path = Path.Combine(folder, "settings.json");
        // The store writes the first seed itself, so mutations start from its real format, with an
        // int, floats (one of them NaN) and a text present.
        var good = new SettingsStore(path);
        good.SetInt("PP_audioOnOff", 1);
        good.SetFloat("zCr8R2)@ZKGdmlCht9+a52%", 123.5f);
        good.SetString("idioma", "ES");
        good.SetFloat("nan", float.NaN);
        good.Save();
        var seed = File.ReadAllBytes(path);
        File.Delete(path);
        return new FuzzTarget("settings", [seed, "{}"u8.ToArray()], [.. JsonTokens.Concat(["\"ints\"", "\"floats\"", "\"texts\"", "\"version\"", "\"NaN\"", "\"Infinity\""]).Select(Encoding.UTF8.GetBytes)], input =>
        {
            // Without this, a copy moved aside in an earlier case could be taken for the current
            // one: if case 8 lost its file, the check would read what case 7 left behind.
            foreach (var f in Directory.EnumerateFileSystemEntries(folder)) File.Delete(f);
            File.WriteAllBytes(path, input);
            var store = new SettingsStore(path);
            // Nothing is lost: the file is either still there or moved aside whole.
            var kept = File.Exists(path) ? File.ReadAllBytes(path)
                : File.Exists(path + ".unreadable-1") ? File.ReadAllBytes(path + ".unreadable-1") : null;
            if (kept is null) return "the file is gone";
            if (!kept.AsSpan().SequenceEqual(input)) return "the file was changed";
            // Unreadable content must not switch saving off, since the path is an ordinary file in
            // a writable folder.
            return store.SavesToFile ? null : "the store stopped saving over a plain file";
        }, MaxBytes: 64 << 10);
    }

    private static FuzzTarget TextTables(string root)
    {
        var table = Read(root, "src/BubbleBay/resources/texts/Texts.csv");
        var parental = Read(root, "src/BubbleBay/resources/texts/TextsParental.csv");
        // The tables are cut to 4000 chars to keep cases short; Math.Min is needed because a range
        // past the end of a shorter table throws. The cut may fall inside a row. The small third
        // seed adds a quoted comma, an empty key and a backslash.
        return new FuzzTarget("texts", UnitsOf(table[..Math.Min(table.Length, 4000)], parental[..Math.Min(parental.Length, 4000)], "Code,EN\nk,\"a, b\"\n,skip\n\"\",x\\y"),
            UnitsOf(",", "\"", "\\", "\r", "\n", "\r\n", "\n\r", ",\"", "\"\"", "007", "1e3", "NaN", "2,5", "-", "\uD800", "EN", "Code"), input =>
            {
                var text = Text(input);
                // The results of these three calls are dropped: they fail a case only by throwing
                // or by taking too long.
                global::Texts.CSVReader.Read(text);
                _ = new global::Texts.Texts(text).GetText(global::Texts.LanguageCode.EN, "x");
                _ = new global::TextsParental.TextsParental(text).GetText(global::TextsParental.LanguageCode.ES, "x");
                // The one-pass split must cut where the pattern does (checked on short lines: the pattern is slow).
                foreach (var line in global::Texts.CSVReader.LINE_SPLIT_RE.Split(text).Where(l => l.Length <= 200).Take(8))
                    if (!global::Texts.CSVReader.SPLIT_RE.Split(line).SequenceEqual(global::Texts.CSVReader.Split(line)))
                        return $"the split differs from the pattern on <{line}>";
                return null;
            }, Unit: 2);
    }

    private static FuzzTarget Labels()
    {
        // Reused by every case, so the check below relies on Parse leaving only the current text's
        // runs in it. A 40-char run left from an earlier input would be reported against a 10-char
        // text.
        var runs = new List<RichRun>();
        return new FuzzTarget("labels", UnitsOf("<color=#FF0000>red</color> <b>bold</b> <size=50%>half</size><size=+4>up</size><link=\"shop\">tap</link><br>next\r\nline <#00FF00AA>x</color> <i>i</i>"),
            UnitsOf("<", ">", "/", "=", "#", "%", "+", "-", "\"", "'", "<b>", "</b>", "<color=", "</color>", "<size=", "</size>", "<link=", "</link>", "<br>", "\n", "\r", "\uD800", "1e39", "NaN"), input =>
            {
                var text = Text(input);
                RichText.Parse(text, 48, runs);
                // A run may end exactly at the text's end: in 10 chars, start 8 with length 2
                // passes and length 3 fails. The finite test catches sizes such as 1e39, which
                // overflows float to infinity. A size of zero is accepted.
                foreach (var r in runs)
                    if (r.Start < 0 || r.Length < 0 || r.Start + r.Length > text.Length || !float.IsFinite(r.Size) || r.Size < 0)
                        return $"a run out of bounds: {r}";
                RichText.Strip(text);
                return null;
            }, Unit: 2);
    }

    private static FuzzTarget Script() => new("script",
        UnitsOf("# comment\n0.5 tap 640 360\n1.0 tapworld 0 2.5\n2.0 key escape\n3.0 tilt 0.3 -0.9\n4.0 pause\n4.5 resume\n5 lowmemory # end\n"),
        UnitsOf(" ", "\n", "\r", "#", "tap", "tapworld", "tilt", "key", "pause", "resume", "lowmemory", "focus", "NaN", "Infinity", "1e309", "-0", "1e30", "escape", "\u001b[2J", "\uD800"),
        input =>
        {
            var script = InputScript.Parse(Text(input), "fuzz");
            foreach (var e in script.Events)
            {
                // Finiteness is tested as well as the sign because NaN < 0 is false, and NaN would
                // otherwise pass. The token 1e309 is there to overflow a double.
                if (!double.IsFinite(e.Time) || e.Time < 0) return $"an event at {e.Time}";
                if (!float.IsFinite(e.X) || !float.IsFinite(e.Y)) return "an event with a non-finite position";
                // Only tilt has a range to keep, with the limit itself allowed; a tap's
                // coordinates, such as 640 360, need only be finite.
                if (e.What == InputScript.Kind.Tilt && (Math.Abs(e.X) > InputScript.MaxTiltG || Math.Abs(e.Y) > InputScript.MaxTiltG)) return "tilt beyond the clamp";
            }
            return null;
        }, Unit: 2);

    private static FuzzTarget Items(string root) => new("items",
        UnitsOf(Read(root, "src/BubbleBay/resources/data/items.json"), "{\"colors\":[null]}"),
        UnitsOf(JsonTokens),
        input =>
        {
            var items = GameItems.Parse(Text(input), []);
            // Null is an accepted answer for text that holds no usable items; throwing is not.
            if (items is null) return null;
            // The null test on c comes first so that a null entry is reported as such. A null
            // colors or letters list would throw here and fail the case too.
            if (items.colors.Any(c => c is null || c.id is null || c.hex is null) || items.letters.Any(l => l is null)) return "a null entry got through";
            return null;
        }, Unit: 2);

    private static FuzzTarget Palette(string root) => new("palette",
        UnitsOf(Read(root, "src/BubbleBay/resources/data/palette.json"), "{\"itemColors\":[{\"id\":[],\"face\":\"#1B365D\"}],\"confetti\":[[]]}"),
        UnitsOf(JsonTokens),
        input =>
        {
            var palette = PaletteFile.Parse(Text(input), []);
            // Parse has to supply both lists even when the text is damaged or holds wrong types,
            // as in the second seed, where an id is an array.
            return palette.Faces is null || palette.Confetti is null ? "no lists" : null;
        }, Unit: 2);

    private static FuzzTarget Sprite(string root) => new("sprite",
        [Bytes(root, "src/BubbleBay/resources/sprites/ui/ui_btn_close.sprite.json"), "{\"pivotX\":1e999,\"pivotY\":-0.5}"u8.ToArray()],
        [.. JsonTokens.Concat(["\"pixelsPerUnit\"", "\"pivotX\"", "\"pivotY\"", "1e-45", "NaN"]).Select(Encoding.UTF8.GetBytes)],
        input =>
        {
            var s = SpriteSettings.Parse(input, []);
            // An unset value passes. The range is written as a negated "inside" test so that NaN,
            // for which every comparison is false, is reported.
            if (s.PixelsPerUnit is { } p && !(p > 0 && p <= SpriteSettings.MaxPixelsPerUnit)) return $"pixels per unit {p}";
            // Measured from the middle, this allows a pivot from -PivotReach to 1 + PivotReach: a
            // reach of 2 would allow -2 to 3.
            foreach (var v in new[] { s.PivotX, s.PivotY })
                if (v is { } f && !(float.IsFinite(f) && Math.Abs(f - 0.5f) <= SpriteSettings.PivotReach + 0.5f)) return $"pivot {f}";
            return null;
        }, MaxBytes: 16 << 10);

    private static FuzzTarget Ogg(string root) => new("ogg",
        [Bytes(root, "tests/Engine.Tests/Assets/Files/seed_pop.ogg"), Bytes(root, "tests/Engine.Tests/Assets/Files/min_ogg_hang.ogg"), Bytes(root, "tests/Engine.Tests/Assets/Files/ogg_argexc.ogg")],
        [.. new[] { "OggS", "\u0001vorbis", "\u0003vorbis", "\u0005vorbis" }.Select(Encoding.Latin1.GetBytes)],
        input =>
        {
            // The refusal is swallowed so that Decode also meets inputs that Check turns down;
            // otherwise the case would end here. Other exceptions still reach the runner.
            try { OggVorbis.Check(input); }
            catch (InvalidDataException) { }
            var (samples, rate, channels) = OggVorbis.Decode(input);
            // Channels is tested first, which keeps the remainder from dividing by zero. The total
            // may pass MaxSamples by 8192 per channel, so by 16384 for stereo.
            if (channels <= 0 || rate <= 0 || samples.Length % channels != 0 || samples.LongLength > OggVorbis.MaxSamples + 8192L * channels)
                return $"decoded {samples.Length} samples, {channels} channels at {rate}";
            return null;
        }, Fixup: FixOggChecksums, Refusal: DamagedData);

    /// <summary>
    /// Tokens are encoded as Latin-1 because the signature starts with the single byte 0x89, which
    /// UTF-8 would turn into two bytes.
    /// </summary>
    private static FuzzTarget Png(string root) => new("png",
        [Bytes(root, "tests/Engine.Tests/Assets/Files/seed_burst.png"), Bytes(root, "tests/Engine.Tests/Assets/Files/min_png_hang.png")],
        [.. new[] { "IHDR", "IDAT", "IEND", "PLTE", "tRNS", "\u0089PNG\r\n\u001a\n" }.Select(Encoding.Latin1.GetBytes)],
        input =>
        {
            // As with the ogg target, a refused header must not keep Decode from seeing the same
            // input.
            try { PngPicture.ReadHeader(input.AsSpan()); }
            catch (InvalidDataException) { }
            var picture = PngPicture.Decode(input, premultiply: true);
            // 4L makes the product a long: 30000 × 30000 × 4 is 3.6 billion, which would wrap in
            // an int.
            if (picture.Width > PngPicture.MaxSide || picture.Height > PngPicture.MaxSide || picture.Rgba.LongLength != 4L * picture.Width * picture.Height)
                return $"a {picture.Width}×{picture.Height} picture with {picture.Rgba.Length} bytes";
            return null;
        }, Fixup: FixPngChecksums, Refusal: DamagedData);

    private static FuzzTarget Links() => new("links",
        UnitsOf("https://example.org/games?id=7", "market://details?id=com.bubblebay.game", "http://пример.рф/", "file:///etc/passwd"),
        UnitsOf("file://", "\u200F", "\u202E", "\u200B", " ", "\t", "\0", "%", "%00", "@", ":", "//", "[", "]", "[::1]", "xn--", "-", "\uD800", "\\", "?", "#", "https", "javascript:"),
        input =>
        {
            // The verdict is dropped, so this target looks only for exceptions and slowness.
            UrlPolicy.IsAllowed(Text(input));
            return null;
        }, Unit: 2, MaxBytes: 16 << 10);

    // ------------------------------------------------------------------ services' documents

    private static readonly Func<Exception, bool> FetchRefused = e => e is global::BubbleBay.Services.FetchFailedException;

    private static FuzzTarget RemoteDocument(string root) => new("remote",
        [Bytes(root, "src/BubbleBay/resources/services/remote-config.json"), Bytes(root, "src/BubbleBay/resources/services/remote-config-fast-ads.json"),
         "\uFEFF{\"a\": \"\\ud800\", \"b\": [1, {\"c\": null}]}"u8.ToArray()],
        [.. JsonTokens.Concat(["\"json_android\"", "\"AdSettings\"", "\"TimeNoAds\"", "\\ud800", "\uFEFF"]).Select(Encoding.UTF8.GetBytes)],
        input =>
        {
            var values = global::BubbleBay.Services.LocalRemoteConfig.Parse(input);
            // A JSON null, like the one nested in the third seed, must not surface as a null
            // value.
            return values.Any(kv => kv.Key is null || kv.Value is null) ? "a key or value without text" : null;
        }, MaxBytes: global::BubbleBay.Services.LocalRemoteConfig.MaxDocumentBytes, Refusal: FetchRefused);

    private static FuzzTarget PromoList(string root)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, "src/BubbleBay/resources/services/remote-config.json")));
        // GetRawText returns a string of its own, so the seed outlives the document, which is
        // disposed when this method returns.
        var shipped = doc.RootElement.GetProperty("json_android").GetRawText();
        // MaxBytes is twice MaxJsonChars because each char takes two bytes here.
        return new FuzzTarget("promo",
            UnitsOf(shipped, """[ { "NOMBRE": "a", "nombre": "b", "prob": 2147483647 }, { "prob": 2147483647 }, 1, "x" ]"""),
            UnitsOf("{", "}", "[", "]", "\"", ":", ",", "null", "\"nombre\"", "\"Link\"", "\"IMG\"", "\"prob\"", "-1", "2147483648", "1.5", "\\ud800", "resource:", "https://"),
            input =>
            {
                var list = global::BubbleBay.AnuncioRemote.ParseList(Text(input));
                if (list.Count > global::BubbleBay.AnuncioRemote.MaxEntries) return $"{list.Count} entries";
                // The draw must choose an entry for every number below the total, and none at the total.
                var total = list.Sum(a => (long)Math.Max(0, a.prob));
                // Only the two ends of the range are tried. With weights 3 and 2 the total is 5:
                // draw 4 must choose an entry and draw 5 must give a negative index. The total is
                // a long because two weights of 2147483647, as in the second seed, exceed int.
                // Negative weights count as zero, and a total of zero skips the check.
                if (total > 0 && (global::BubbleBay.Ctrl_BotonAnuncioRemote.IndiceElegido(list, total - 1) < 0 || global::BubbleBay.Ctrl_BotonAnuncioRemote.IndiceElegido(list, total) >= 0))
                    return "the draw's range and the weights disagree";
                return null;
            }, Unit: 2, MaxBytes: 2 * global::BubbleBay.AnuncioRemote.MaxJsonChars);
    }

    private static FuzzTarget ActiveValues(string root)
    {
        var folder = Directory.CreateTempSubdirectory("bubblebay-fuzz-active-").FullName;
        var file = Path.Combine(folder, global::BubbleBay.Services.LocalRemoteConfig.ActiveFileName);
        var timer = new InlineTimer();
        return new FuzzTarget("active",
            [Bytes(root, "src/BubbleBay/resources/services/remote-config.json"), "{\"json_android\": \"[]\"}"u8.ToArray()],
            [.. JsonTokens.Select(Encoding.UTF8.GetBytes)],
            input =>
            {
                foreach (var f in Directory.EnumerateFileSystemEntries(folder)) File.Delete(f);
                File.WriteAllBytes(file, input);
                // Built after the file is written and with fetching set to Never, so the values
                // read below can be compared with that file.
                var rc = new global::BubbleBay.Services.LocalRemoteConfig(timer, "none.json", folder, global::BubbleBay.Services.FetchBehaviour.Never, 0);
                // Stays null when the document is refused, which keeps that case apart from a
                // valid document with no keys.
                Dictionary<string, string>? expected = null;
                try { expected = global::BubbleBay.Services.LocalRemoteConfig.Parse(input); }
                catch (global::BubbleBay.Services.FetchFailedException) { }
                // What is kept reads back as the document says, or not at all; the file itself is left as it was.
                foreach (var (key, value) in expected ?? [])
                    if (rc.GetValue(key) != value) return $"key '{key}' reads back otherwise";
                if (expected is null && rc.GetValue("json_android") != "") return "a value from a document that does not parse";
                return File.ReadAllBytes(file).AsSpan().SequenceEqual(input) ? null : "the kept file was changed";
            }, MaxBytes: 64 << 10);
    }

    // A tester's file reaches its reader as UTF-8 decoded text (BoundedFetch.ReadText), so the bytes are fed that way.
    private static FuzzTarget TestNetworkFile(string root) => new("network",
        [Bytes(root, "src/BubbleBay/resources/data/test_ad_network.json"), """{ "loads": { "fillRate": 2, "latencyMin": -1 }, "banner": { "refreshSeconds": 1e999 }, "paid": { "valueMicros": -5 } }"""u8.ToArray()],
        [.. JsonTokens.Concat(["\"loads\"", "\"banner\"", "\"fillRate\"", "\"latencyMin\"", "\"latencyMax\"", "\"neverAnswerRate\"", "\"error\"", "\"paid\"", "\"answers\"", "\"scripted\"", "NaN"]).Select(Encoding.UTF8.GetBytes)],
        input =>
        {
            // GetString replaces invalid bytes rather than throwing, so an exception here comes
            // from Parse, and with no Refusal set it is a failure.
            var c = global::BubbleBay.Ads.NetworkConfig.Parse(Encoding.UTF8.GetString(input), "fuzz");
            foreach (var b in new[] { c.Loads }.Concat(c.Formats.Values))
            {
                // NaN matches neither bound, so the negated pattern reports it. The second seed's
                // fillRate of 2 must come out between 0 and 1.
                if (!(b.FillRate is >= 0 and <= 1) || !(b.NeverAnswerRate is >= 0 and <= 1)) return $"a share out of range: {b}";
                // Both ends must be finite, not negative and in order: a minimum of 3 with a
                // maximum of 1 must not come through.
                if (!(double.IsFinite(b.LatencyMin) && double.IsFinite(b.LatencyMax) && b.LatencyMin >= 0 && b.LatencyMin <= b.LatencyMax)) return $"latencies out of order: {b}";
                if (!(double.IsFinite(b.RefreshSeconds) && b.RefreshSeconds >= 0)) return $"a refresh of {b.RefreshSeconds}";
            }
            return double.IsFinite(c.StartDelaySeconds) && double.IsFinite(c.ContentSeconds) ? null : "a time that is not finite";
        }, MaxBytes: 64 << 10);

    private static FuzzTarget ConsentFile(string root) => new("consent",
        [Bytes(root, "src/BubbleBay/resources/services/consent_config.json"), """{ "headlessAnswer": "decline", "showErrors": 2, "askAgain": true }"""u8.ToArray()],
        [.. JsonTokens.Concat(["\"underConsentRegime\"", "\"updateErrorCode\"", "\"formErrorCode\"", "\"loadErrors\"", "\"showErrors\"", "\"headlessAnswer\"", "\"accept\"", "\"Decline\"", "\"askAgain\""]).Select(Encoding.UTF8.GetBytes)],
        input =>
        {
            var c = global::BubbleBay.Services.Consent.ConsentConfig.Parse(Encoding.UTF8.GetString(input));
            // The match is case-sensitive and null fails it too, so the token "Decline" has to be
            // normalised or refused with a FormatException.
            if (c.HeadlessAnswer is not ("accept" or "decline")) return $"the answer '{c.HeadlessAnswer}' got through";
            if (c.UpdateErrorCode < 0 || c.FormErrorCode < 0 || c.LoadErrors < 0 || c.ShowErrors < 0 || c.LoadErrorCode < 0 || c.ShowErrorCode < 0) return "a negative count got through";
            return null;
        }, MaxBytes: 64 << 10, Refusal: e => e is FormatException);

    /// <summary>Runs a service's delayed work at once, on the caller's thread.</summary>
    private sealed class InlineTimer : global::BubbleBay.Services.IWorkerTimer
    {
        /// <summary>
        /// The delay is ignored, so waiting never counts against a case's time bound, and an
        /// exception in the work reaches the caller. Work that schedules more work nests inside
        /// this call, so such a chain has to end.
        /// </summary>
        public void RunOnWorker(double delaySeconds, Action work) => work();
    }

    // ------------------------------------------------------------------ checksum repair

    /// <summary>Rewrites every page's checksum, so a mutation inside a page reaches the decoder rather than the page check.</summary>
    private static byte[] FixOggChecksums(byte[] data)
    {
        // Walks the pages from the start, changing the array in place, and stops at the first
        // place without a whole page; bytes after that keep their old checksums. The bounds tests
        // matter because the runner calls Fixup outside its try block.
        var pos = 0;
        while (pos + 27 <= data.Length && data.AsSpan(pos, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[pos + 26];
            // The segment table must be inside the array before its lengths are summed.
            if (pos + 27 + segments > data.Length) break;
            var body = 0;
            for (var i = 0; i < segments; i++) body += data[pos + 27 + i];
            // A page is its 27-byte header, the segment table and the body. Two segments of 255
            // and 10 bytes give 27 + 2 + 265 = 294.
            var length = 27 + segments + body;
            if (pos + length > data.Length) break;
            BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos + 22), OggVorbis.Crc(data.AsSpan(pos, length)));
            pos += length;
        }
        return data;
    }

    /// <summary>Rewrites every chunk's checksum, so a mutation inside a chunk reaches the decoder.</summary>
    private static byte[] FixPngChecksums(byte[] data)
    {
        // Skips the 8-byte signature without checking it, so a damaged signature stays damaged for
        // the decoder to judge.
        var pos = 8;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // The length is unsigned and the comparison is done in long, so a huge damaged length
            // stops the walk instead of turning negative. Passing this test is also what makes the
            // casts to int below lossless.
            if (length > data.Length - pos - 12) break;
            // The checksum covers the type and data but not the length field. For a 13-byte IHDR
            // at 8, it is taken over 17 bytes from 12 and stored at 29, and the next chunk starts
            // at 33.
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(pos + 8 + (int)length), PngPicture.Crc32(data.AsSpan(pos + 4, 4 + (int)length)));
            pos += 12 + (int)length;
        }
        return data;
    }
}
