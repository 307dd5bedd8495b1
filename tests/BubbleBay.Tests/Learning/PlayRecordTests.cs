/*
 * Tests the play record without a scene: counting finds and days in PlayRecord, turning it into
 * text and back with PlayRecordFile, and loading and saving it through PlayRecordStore. Time is
 * passed in as Now and Today, so results do not depend on the machine's clock. The file tests
 * write hand-made JSON, or a folder, at FilePath and check the record that Load returns, the log
 * and what is left on disk. Saves run on another thread, so a test calls Flush before it looks at
 * the result.
 */
using System.Text;
using BubbleBay.Tests.Ads;
using Engine;

namespace BubbleBay.Tests.Learning;

/// <summary>The record of play: its counts, its days, its file and the store that writes it off the frame thread.</summary>
public sealed class PlayRecordTests : IDisposable
{
    /// <summary>
    /// A fixed instant; the dates in the hand-written files below are chosen around it, so moving
    /// it changes which of them lie in the future.
    /// </summary>
    private static readonly DateTime Now = new(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);
    private static int Today => PlayRecordFile.DayNumber(Now);
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder, and Dispose removes it.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => Path.Combine(_dir.Path, PlayRecordFile.FileName);

    /// <summary>
    /// An even number of times gives the lower of the two middle ones: 1000, 3000, 4000, 9000 has
    /// the median 3000. With no times kept the median is -1.
    /// </summary>
    [Theory]
    // wrong taps before each find, and its time: counts and the median of the times kept
    [InlineData(new[] { 0, 0, 2, 0 }, new[] { 4000, 1000, 9000, 3000 }, 3, 1, 3000)]
    [InlineData(new[] { 1, 1, 1 }, new[] { 500, 700, 600 }, 0, 3, 600)]
    [InlineData(new int[0], new int[0], 0, 0, -1)]
    public void Finds_count_first_try_or_after_wrong_taps_and_keep_the_median_time(int[] wrongs, int[] times, int first, int afterWrong, int median)
    {
        var item = new PlayRecord().Item(Ctrl_Game.eModo.letras, "E")!;
        for (var i = 0; i < wrongs.Length; i++)
        {
            PlayRecord.Asked(item);
            PlayRecord.Found(item, wrongs[i], times[i]);
        }
        Assert.Equal((wrongs.Length, first, afterWrong, median), (item.Asked, item.FirstTry, item.AfterWrong, item.MedianMs()));
    }

    [Fact]
    public void The_median_follows_the_most_recent_finds()
    {
        var item = new PlayRecord().Item(Ctrl_Game.eModo.colores, "red")!;
        // Fills every time slot with slow finds, then replaces just over half with fast ones. If
        // there were ten slots, six would hold 1000 and four 10,000, so the median moves to 1000
        // while TimeCount stays at the cap.
        for (var i = 0; i < ItemRecord.Times; i++) PlayRecord.Found(item, 0, 10_000);
        for (var i = 0; i < ItemRecord.Times / 2 + 1; i++) PlayRecord.Found(item, 0, 1_000);
        Assert.Equal(1_000, item.MedianMs());
        Assert.Equal(ItemRecord.Times, item.TimeCount);
    }

    [Fact]
    public void Days_keep_sixty_and_a_clock_set_back_counts_on_the_latest_day()
    {
        var r = new PlayRecord();
        r.AddSession(Today - 70);
        r.AddSeconds(Today - 70, 100);
        r.AddSession(Today);
        r.AddSeconds(Today, 300);
        // The clock goes back three days: nothing lands before today, nothing is negative.
        r.AddSession(Today - 3);
        r.AddSeconds(Today - 3, 60);

        Assert.Equal(Today, r.LatestDay);
        // The session and the 60 s reported for three days ago are added to today's: 1 + 1
        // sessions and 300 + 60 seconds.
        Assert.Equal((2, 360), (r.Day(Today).Sessions, r.Day(Today).Seconds));
        Assert.Equal(0, r.Day(Today - 3).Seconds);
        Assert.Equal(0, r.Day(Today - 70).Seconds); // more than 60 days before the latest
        // The session and 100 s from seventy days back are gone from the totals as well.
        Assert.Equal((2, 360), r.Totals(Today));
    }

    [Fact]
    public void A_saved_record_reads_back_the_same()
    {
        var r = new PlayRecord();
        var e = r.Item(Ctrl_Game.eModo.letras, "E")!;
        PlayRecord.Asked(e);
        PlayRecord.Found(e, 2, 4200);
        PlayRecord.Asked(e);
        r.AddSession(Today - 1);
        r.AddSeconds(Today - 1, 610);
        // Seconds without a session are enough to make today the latest day, which the last
        // assertion relies on.
        r.AddSeconds(Today, 20);

        var back = new PlayRecord();
        // Parse fills the record it is given and returns null when it accepts the text.
        Assert.Null(PlayRecordFile.Parse(PlayRecordFile.Serialize(r, Now), back, Today, Now));
        var b = back.Find(Ctrl_Game.eModo.letras, "E")!;
        // Two asks and one find after two wrong taps in 4200 ms: no first try, one after wrong,
        // and a median equal to the single time.
        Assert.Equal((2, 0, 1, 4200), (b.Asked, b.FirstTry, b.AfterWrong, b.MedianMs()));
        Assert.Equal(610, back.Day(Today - 1).Seconds);
        Assert.Equal(1, back.Day(Today - 1).Sessions);
        Assert.Equal(Today, back.LatestDay);
    }

    /// <summary>
    /// Each entry pairs a label, shown when an assertion fails, with a text that has one fault. The
    /// future dates lie weeks ahead, since a file one day ahead is accepted. The oversized text is
    /// a valid document padded with spaces, so its length is what rules it out.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "damaged", "{\"version\": 1, \"savedAt\": \"2026-12-25T09:00:00Z\", \"modes\": {\"letras\": [ {\"id\": \"E\"" },
        { "not an object", "[1, 2]" },
        { "found more than asked", Doc("2026-12-25T09:00:00Z", "{\"id\":\"E\",\"asked\":1,\"firstTry\":2,\"afterWrong\":0,\"timesMs\":[]}", "2026-12-25") },
        { "negative count", Doc("2026-12-25T09:00:00Z", "{\"id\":\"E\",\"asked\":-1,\"firstTry\":0,\"afterWrong\":0,\"timesMs\":[]}", "2026-12-25") },
        { "saved in the future", Doc("2027-03-01T09:00:00Z", "", "2026-12-25") },
        { "a day in the future", Doc("2026-12-25T09:00:00Z", "", "2027-01-30") },
        { "a later version", "{\"version\": 2, \"savedAt\": \"2026-12-25T09:00:00Z\", \"modes\": {}, \"days\": []}" },
        { "oversized", Doc("2026-12-25T09:00:00Z", "", "2026-12-25") + new string(' ', PlayRecordFile.MaxBytes) },
    };

    /// <summary>
    /// Builds a version 1 document with one day of 1 session and 60 seconds, and either one letter
    /// item or, for an empty string, none.
    /// </summary>
    private static string Doc(string savedAt, string item, string day) =>
        $"{{\"version\": 1, \"savedAt\": \"{savedAt}\", \"modes\": {{\"letras\": [{item}]}}, \"days\": [{{\"day\": \"{day}\", \"sessions\": 1, \"seconds\": 60}}]}}";

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_used_is_set_aside_with_one_warning_and_a_fresh_record_starts(string what, string text)
    {
        File.WriteAllText(FilePath, text, new UTF8Encoding(false));
        // Listens on all threads, because the store also works away from the test's own.
        using var log = new LogCapture(allThreads: true);

        var record = new PlayRecordStore(FilePath).Load(Today, Now);

        // A latest day of 0 means that no day has been recorded.
        Assert.True(record.Items(Ctrl_Game.eModo.letras).Count == 0 && record.LatestDay == 0, what);
        Assert.Single(log.Warnings);
        Assert.False(File.Exists(FilePath), what);
        // The bad file is moved to a new name beside the old one, which leaves FilePath free for
        // the next save.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, PlayRecordFile.FileName + ".unreadable-*"));
        Assert.Equal(text, File.ReadAllText(aside)); // kept as it was, for whoever wants it
    }

    [Fact]
    public void A_folder_in_the_records_place_is_said_once_and_never_saved_over()
    {
        Directory.CreateDirectory(FilePath);
        using var log = new LogCapture(allThreads: true);
        using var store = new PlayRecordStore(FilePath);
        var record = store.Load(Today, Now);
        record.AddSeconds(Today, 60);
        store.Save(record, Now);
        store.Save(record, Now);
        // Flush reports success although nothing could be written. The one warning has to cover
        // the load, both saves and the flush.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        var said = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("not a file", said.Text);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_file_a_day_ahead_is_read_as_a_clock_set_back()
    {
        File.WriteAllText(FilePath, Doc("2026-12-26T09:00:00Z", "{\"id\":\"E\",\"asked\":3,\"firstTry\":1,\"afterWrong\":1,\"timesMs\":[900,1200]}", "2026-12-26"));
        using var log = new LogCapture(allThreads: true);
        var record = new PlayRecordStore(FilePath).Load(Today, Now);
        Assert.Empty(log.Warnings);
        Assert.Equal(3, record.Find(Ctrl_Game.eModo.letras, "E")!.Asked);
        record.AddSeconds(Today, 30);
        // The file holds 60 s for tomorrow, the latest day it knows, so the 30 s reported for
        // today go there: 90.
        Assert.Equal(90, record.Day(Today + 1).Seconds); // counted on the latest day, not before it
    }

    [Fact]
    public void Clearing_while_a_save_is_being_written_loses_nothing_else_and_is_not_undone()
    {
        var writing = new ManualResetEventSlim(false);
        var release = new ManualResetEventSlim(false);
        var writes = 0;
        // Stands in for the store's write step. The first call signals that it has begun and then
        // holds until released, so the test can act in the middle of a save; later calls write at
        // once. The count uses Interlocked because the calls come from outside the test's thread,
        // and the wait is bounded so that a failed test cannot hang.
        bool Slow(string path, byte[] bytes)
        {
            if (Interlocked.Increment(ref writes) == 1)
            {
                writing.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            }
            AtomicFile.Write(path, bytes);
            return true;
        }
        var settings = new SettingsStore(Path.Combine(_dir.Path, "settings.json"));
        settings.SetInt(GrownUpSettings.KeyPractice, 1);
        settings.Save();
        using var store = new PlayRecordStore(FilePath, Slow);
        var record = new PlayRecord();
        var red = record.Item(Ctrl_Game.eModo.colores, "red")!;
        PlayRecord.Asked(red);
        record.AddSeconds(Today, 500);
        store.Save(record, Now);
        // From here the first write already holds its bytes, with red asked once and 500 s. The
        // later saves must reach the file after it, or the cleared data would come back.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(10)), "the first save never started");

        // The grown-up clears while that save is on its way, and play goes on.
        record.Clear();
        store.Save(record, Now);
        var blue = record.Item(Ctrl_Game.eModo.colores, "blue")!;
        PlayRecord.Asked(blue);
        record.AddSeconds(Today, 7);
        store.Save(record, Now);
        release.Set();
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));

        var back = new PlayRecordStore(FilePath).Load(Today, Now);
        Assert.Equal(0, back.Find(Ctrl_Game.eModo.colores, "red")!.Asked);
        Assert.Equal(1, back.Find(Ctrl_Game.eModo.colores, "blue")!.Asked);
        // 7 and not 507: the seconds from before the clear are gone, and those played after it are
        // kept.
        Assert.Equal(7, back.Day(Today).Seconds);
        // Reads the settings file afresh from disk to show that clearing the record left the
        // practice switch alone.
        Assert.Equal(1, new SettingsStore(Path.Combine(_dir.Path, "settings.json")).GetInt(GrownUpSettings.KeyPractice));
    }
}

/// <summary>The log's lines while it lives (the app's test classes run one after another).</summary>
