/*
 * Turns a play record into JSON bytes and back, without touching the disk. PlayRecordStore calls
 * Serialize on its writer thread and Parse while loading. Parse opens the document and hands it to
 * Read, which passes each item to ReadItem; both check counters through Count. Problems come back
 * as text, null meaning success. The record is filled while the checks run, so after a problem it
 * may be half filled and must be thrown away, as the store does.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BubbleBay;

/// <summary>
/// The record's file, "learning.json" beside the settings: one JSON object with the format's
/// version, the save's UTC time, each mode's items with their counts and kept find times, and the
/// days played. Reading checks every value; a file that breaks any rule is not used at all.
/// </summary>
public static class PlayRecordFile
{
    public const string FileName = "learning.json";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes the store move existing files aside
    /// unless Read also learns the older format.
    /// </summary>
    public const int Version = 1;
    /// <summary>The app's own file is a few KB.</summary>
    public const int MaxBytes = 256 * 1024;
    /// <summary>A file dated more than this many days ahead of the clock is not believed (time zones and small clock fixes stay within it).</summary>
    public const int FutureToleranceDays = 2;
    /// <summary>
    /// Must stay at least as large as the number of items a mode can hold: one longer list makes
    /// Read refuse the whole file.
    /// </summary>
    private const int MaxItemsPerMode = 64;
    private const int MaxIdLength = 64;
    /// <summary>A find time longer than a day is not a time a child took.</summary>
    private const int MaxTimeMs = 24 * 3600 * 1000;

    /// <summary>
    /// The name at index m belongs to the mode whose enum value is m + 1, so "letras" at index 1
    /// goes with value 2. These are also the keys in the file: after a renaming, Read would pass
    /// over the old list as if it were missing.
    /// </summary>
    private static readonly string[] ModeNames = ["colores", "letras", "numeros", "formas"];

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Days since 1970-01-01 of a date.</summary>
    public static int DayNumber(DateTime date) => (int)(date.Date - DateTime.UnixEpoch.Date).TotalDays;

    /// <summary>
    /// The inverse of DayNumber: 0 gives 1970-01-01 and 31 gives 1970-02-01.
    /// </summary>
    public static string DayText(int day) => DateTime.UnixEpoch.AddDays(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static byte[] Serialize(PlayRecord record, DateTime savedAtUtc)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so it must be disposed before the
        // buffer is copied out below.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            // The Z is literal text and nothing is converted here, so the caller must pass a time
            // already in UTC.
            w.WriteString("savedAt", savedAtUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteStartObject("modes");
            for (var m = 0; m < PlayRecord.Modes; m++)
            {
                w.WriteStartArray(ModeNames[m]);
                foreach (var item in record.Items((Ctrl_Game.eModo)(m + 1)))
                {
                    w.WriteStartObject();
                    w.WriteString("id", item.Id);
                    w.WriteNumber("asked", item.Asked);
                    w.WriteNumber("firstTry", item.FirstTry);
                    w.WriteNumber("afterWrong", item.AfterWrong);
                    w.WriteStartArray("timesMs");
                    for (var i = 0; i < item.TimeCount; i++) w.WriteNumberValue(item.TimeAt(i));
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("days");
            // Sorting a copy leaves the record's own slots in their places.
            var days = record.DaySlots.ToArray();
            Array.Sort(days, (a, b) => a.Day.CompareTo(b.Day));
            foreach (var d in days)
            {
                // Drops unused slots and days that have left the window. If Days were 30 and
                // LatestDay 20000, day 19970 would be dropped and 19971 kept.
                if (d.Day <= 0 || d.Day <= record.LatestDay - PlayRecord.Days) continue;
                w.WriteStartObject();
                w.WriteString("day", DayText(d.Day));
                w.WriteNumber("sessions", d.Sessions);
                w.WriteNumber("seconds", d.Seconds);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="record"/> (empty) from the file's bytes; returns what is wrong with them,
    /// or null. <paramref name="today"/> and <paramref name="nowUtc"/> tell a future-dated file.
    /// </summary>
    public static string? Parse(byte[] bytes, PlayRecord record, int today, DateTime nowUtc)
    {
        JsonDocument doc;
        try
        {
            // Serialize nests five deep (root, modes, a mode's list, an item, its times), so 8
            // leaves some room; deeper input throws JsonException.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }
        // Elements are views into the document, so all reading has to end before it is disposed.
        using (doc)
        {
            try
            {
                return Read(doc.RootElement, record, today, nowUtc);
            }
            catch (InvalidOperationException e)
            {
                // Broken UTF-8 surfaces only when a string is read.
                return "a text cannot be decoded: " + e.Message;
            }
        }
    }

    private static string? Read(JsonElement root, PlayRecord record, int today, DateTime nowUtc)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        // The kind is tested first because TryGetInt32 throws on anything but a number, and Parse
        // would then report an undecodable text.
        if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
            return "it has no whole-number \"version\"";
        if (version != Version) return version > Version ? $"it is version {version}, written by a later version of the game" : $"it is version {version}, which this game does not know";
        // Both styles are needed to keep the value in UTC: AssumeUniversal alone would convert it
        // to local time and shift the comparison with nowUtc by the time zone.
        if (!root.TryGetProperty("savedAt", out var at) || at.ValueKind != JsonValueKind.String
            || !DateTime.TryParseExact(at.GetString(), "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var savedAt))
            return "it has no readable \"savedAt\"";
        if (savedAt > nowUtc.AddDays(FutureToleranceDays)) return $"it is dated in the future ({at.GetString()})";

        if (!root.TryGetProperty("modes", out var modes) || modes.ValueKind != JsonValueKind.Object) return "it has no \"modes\" object";
        for (var m = 0; m < PlayRecord.Modes; m++)
        {
            // A missing mode just stays empty, while one of the wrong kind rejects the file.
            if (!modes.TryGetProperty(ModeNames[m], out var list)) continue;
            if (list.ValueKind != JsonValueKind.Array) return $"modes.{ModeNames[m]} is not a list";
            if (list.GetArrayLength() > MaxItemsPerMode) return $"modes.{ModeNames[m]} has more than {MaxItemsPerMode} items";
            var k = 0;
            foreach (var e in list.EnumerateArray())
            {
                var problem = ReadItem(e, record, (Ctrl_Game.eModo)(m + 1));
                if (problem is not null) return $"modes.{ModeNames[m]}[{k}] {problem}";
                k++;
            }
        }

        if (!root.TryGetProperty("days", out var days) || days.ValueKind != JsonValueKind.Array) return "it has no \"days\" list";
        if (days.GetArrayLength() > PlayRecord.Days * 2) return "\"days\" is too long";
        var seen = new HashSet<int>();
        var n = 0;
        foreach (var e in days.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object
                || !e.TryGetProperty("day", out var dayText) || dayText.ValueKind != JsonValueKind.String
                || !DateTime.TryParseExact(dayText.GetString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                return $"days[{n}] has no readable \"day\"";
            var day = DayNumber(date);
            // Day 0, 1970-01-01 itself, is refused too, since Serialize skips slots numbered 0 or
            // less.
            if (day <= 0) return $"days[{n}] is before 1970";
            if (day > today + FutureToleranceDays) return $"it is dated in the future (days[{n}] is {dayText.GetString()})";
            if (!seen.Add(day)) return $"days[{n}] repeats {dayText.GetString()}";
            if (!Count(e, "sessions", out var sessions) || !Count(e, "seconds", out var seconds)) return $"days[{n}] has a bad \"sessions\" or \"seconds\"";
            if (seconds > 24 * 3600) return $"days[{n}] has more seconds than a day";
            record.SetDay(new DayRecord { Day = day, Sessions = sessions, Seconds = seconds });
            n++;
        }
        return null;
    }

    /// <summary>
    /// Returns the end of a sentence, which Read completes with the place, as in "modes.letras[3]
    /// is not an object".
    /// </summary>
    private static string? ReadItem(JsonElement e, PlayRecord record, Ctrl_Game.eModo mode)
    {
        if (e.ValueKind != JsonValueKind.Object) return "is not an object";
        if (!e.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String) return "has no text \"id\"";
        var id = idElement.GetString()!;
        if (id.Length is 0 or > MaxIdLength) return "has an empty or overlong \"id\"";
        // Finds repeats within the file only because the record came in empty.
        if (record.Find(mode, id) is not null) return $"repeats the id \"{id}\"";
        if (!Count(e, "asked", out var asked) || !Count(e, "firstTry", out var first) || !Count(e, "afterWrong", out var wrong))
            return "has a bad \"asked\", \"firstTry\" or \"afterWrong\"";
        // Added as long because two large counts would wrap: 2,000,000,000 twice gives
        // -294,967,296 as int and would pass. A smaller sum is normal, since an ask can end
        // without a find.
        if ((long)first + wrong > asked) return "was found more often than it was asked";
        if (!e.TryGetProperty("timesMs", out var times) || times.ValueKind != JsonValueKind.Array || times.GetArrayLength() > ItemRecord.Times)
            return $"has no \"timesMs\" list of at most {ItemRecord.Times} times";
        var item = record.Item(mode, id)!;
        foreach (var t in times.EnumerateArray())
        {
            // Both ends are allowed: 0 and 86,400,000 ms.
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt32(out var ms) || ms < 0 || ms > MaxTimeMs) return "has a bad find time";
            item.AddTime(ms);
        }
        item.Asked = asked;
        item.FirstTry = first;
        item.AfterWrong = wrong;
        return null;
    }

    /// <summary>
    /// True only for a whole number from 0 to int.MaxValue; a missing, fractional, negative or too
    /// large value gives false.
    /// </summary>
    private static bool Count(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= 0;
    }
}
