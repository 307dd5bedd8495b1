using System.Net;
using System.Text;
using System.Text.Json;
using BubbleBay.Services;
using Engine;

namespace BubbleBay.Tests.Services;

/// <summary>Runs due work at once on the caller's thread, so a test sees a fetch end where it asks for it.</summary>
internal sealed class InlineTimer : IWorkerTimer
{
    /// <summary>
    /// Each request for work leaves its delay here, so an empty list proves that nothing was
    /// scheduled.
    /// </summary>
    public List<double> Delays { get; } = [];
    public void RunOnWorker(double delaySeconds, Action work)
    {
        Delays.Add(delaySeconds);
        work();
    }
}

public sealed class LocalServicesTests : IDisposable
{
    private readonly AppHarness _h = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _h.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Writes to the same file name each time, so a second call in one test replaces the first
    /// document.
    /// </summary>
    private string Server(string text)
    {
        var p = Path.Combine(_dir.Path, "server.json");
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// Works only with a timer that runs its work inline: the callback must have set the outcome by
    /// the time FetchAndActivate returns. A fetch that never ends leads to the exception, not to a
    /// hanging test.
    /// </summary>
    private static RequestOutcome Fetch(LocalRemoteConfig rc)
    {
        RequestOutcome? outcome = null;
        rc.FetchAndActivate(o => outcome = o);
        return outcome ?? throw new InvalidOperationException("the fetch did not end");
    }

    /// <summary>
    /// Values come back as text whatever their JSON type: a string without its quotes, an object as
    /// its JSON, the number 5 as "5", and an unknown key as an empty string.
    /// </summary>
    [Fact]
    public void A_fetch_activates_the_server_values_as_text_and_the_next_run_starts_with_them()
    {
        var server = Server("""{ "json_android": "[1,2]", "AdSettings": { "TimeNoAds": 300 }, "n": 5 }""");
        var rc = new LocalRemoteConfig(new InlineTimer(), server, _dir.Path, FetchBehaviour.Normal, 0);
        Assert.Equal("", rc.GetValue("json_android"));

        Assert.Equal(RequestOutcome.Completed, Fetch(rc));

        Assert.Equal("[1,2]", rc.GetValue("json_android"));
        Assert.Equal(300, JsonDocument.Parse(rc.GetValue("AdSettings")).RootElement.GetProperty("TimeNoAds").GetInt32());
        Assert.Equal("5", rc.GetValue("n"));
        Assert.Equal("", rc.GetValue("absent"));
        // With the server file gone and the fetch set to Never, the value can only come from what
        // the first object saved in the folder.
        File.Delete(server);
        var nextRun = new LocalRemoteConfig(new InlineTimer(), server, _dir.Path, FetchBehaviour.Never, 0);
        Assert.Equal("[1,2]", nextRun.GetValue("json_android"));
    }

    /// <summary>
    /// Pairs a document with a piece of the warning. The long one wraps MaxDocumentBytes characters
    /// in 11 more, which puts it just over the cap while it is still sound JSON, so only its size
    /// can be the reason for refusing it.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { "", "not valid JSON" },
        { "not json", "not valid JSON" },
        { """[ { "json_android": "x" } ]""", "not an object" },
        { "\"text\"", "not an object" },
        { """{ "a": """, "not valid JSON" },
        { "{ \"a\": \"" + new string('x', LocalRemoteConfig.MaxDocumentBytes) + "\" }", "over the cap" },
        // Half a surrogate pair: valid JSON, but no text.
        { """{ "json_android": "\ud800" }""", "not valid" },
        { """{ "\udc00": "x" }""", "not valid" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_server_document_faults_the_fetch_with_one_line_and_keeps_the_active_values(string document, string why)
    {
        var server = Server("""{ "k": "before" }""");
        var rc = new LocalRemoteConfig(new InlineTimer(), server, _dir.Path, FetchBehaviour.Normal, 0);
        // Makes "before" active first, so the later check can tell values that were kept from
        // values that were emptied.
        Fetch(rc);
        File.WriteAllText(server, document);

        Assert.Equal(RequestOutcome.Faulted, Fetch(rc));

        Assert.Equal("before", rc.GetValue("k"));
        var line = Assert.Single(_h.Log.Entries, e => e.Text.StartsWith("Remote configuration could not be fetched", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(why, line.Text);
    }

    /// <summary>
    /// The server document is good in both rows, so the outcome comes from the chosen behaviour
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(FetchBehaviour.Fail, RequestOutcome.Faulted)]
    [InlineData(FetchBehaviour.Cancel, RequestOutcome.Cancelled)]
    public void A_tester_can_make_the_fetch_fail_or_cancel_and_nothing_is_activated(FetchBehaviour behaviour, RequestOutcome expected)
    {
        var rc = new LocalRemoteConfig(new InlineTimer(), Server("""{ "k": "v" }"""), _dir.Path, behaviour, 0);
        Assert.Equal(expected, Fetch(rc));
        Assert.Equal("", rc.GetValue("k"));
    }

    [Fact]
    public void A_never_ending_fetch_reports_nothing()
    {
        var timer = new InlineTimer();
        var rc = new LocalRemoteConfig(timer, Server("{}"), _dir.Path, FetchBehaviour.Never, 0);
        rc.FetchAndActivate(_ => Assert.Fail("a never-ending fetch ended"));
        // The fetch isn't even handed to the timer, so no work is left pending.
        Assert.Empty(timer.Delays);
    }

    [Fact]
    public void Unreadable_values_kept_from_the_last_run_leave_no_value_active_with_one_warning()
    {
        // The kept values are read when the service is built, so the broken file has to be in
        // place before that.
        File.WriteAllText(Path.Combine(_dir.Path, LocalRemoteConfig.ActiveFileName), "{ broken");
        var rc = new LocalRemoteConfig(new InlineTimer(), Server("{}"), _dir.Path, FetchBehaviour.Normal, 0);
        Assert.Equal("", rc.GetValue("k"));
        Assert.Equal(1, _h.CountContaining("The remote values kept from the last run"));
    }

    [Fact]
    public void Saving_the_active_values_leaves_another_copys_save_alone_and_a_killed_saves_leftovers_go()
    {
        var active = Path.Combine(_dir.Path, LocalRemoteConfig.ActiveFileName);
        // Both shapes of temporary name are cleared when the service is built: the plain suffix
        // and the one with a number and a hexadecimal part.
        var leftovers = new[] { active + ".tmp", active + ".tmp-2147483646-0123456789abcdef" };
        foreach (var f in leftovers) File.WriteAllText(f, "{ \"json_android\": \"half");
        var rc = new LocalRemoteConfig(new InlineTimer(), Server("""{ "json_android": "[7]" }"""), _dir.Path, FetchBehaviour.Normal, 0);
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f + " was left"));

        // Another copy in the middle of its own save.
        using (new FileStream(active + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
            Assert.Equal(RequestOutcome.Completed, Fetch(rc));

        // The stream above holds the plain temporary name without sharing. A save that wrote
        // through that name would fail and warn, so the absence of warnings shows that it used a
        // name of its own.
        Assert.DoesNotContain(_h.Log.Entries, e => e.Level >= LogLevel.Warning);
        // The server name is never read here, since the fetch never runs; the value comes from the
        // saved file.
        Assert.Equal("[7]", new LocalRemoteConfig(new InlineTimer(), "none.json", _dir.Path, FetchBehaviour.Never, 0).GetValue("json_android"));
    }

    [Fact]
    public void An_event_is_one_json_line_in_the_data_folder()
    {
        var when = new DateTime(2026, 5, 1, 8, 30, 0, DateTimeKind.Utc);
        var a = new LocalAnalytics(new InlineTimer(), _dir.Path, () => when, DependencyStatus.Available, 0);
        // The quotes and the line break must be escaped in the file, or the event would break into
        // two lines and no longer parse.
        a.LogEvent("more_games", [new("game", "Farm \"Friends\"\n")]);
        a.LogEvent("ANR", [new("count", "1")]);

        var bytes = File.ReadAllBytes(Path.Combine(_dir.Path, LocalAnalytics.FileName));
        // The first byte is the brace itself, so the file has no byte order mark, which would trip
        // a reader that takes the first line as JSON.
        Assert.Equal((byte)'{', bytes[0]);
        var lines = File.ReadAllLines(Path.Combine(_dir.Path, LocalAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        // The time is written in UTC with milliseconds and a closing Z, taken from the clock
        // passed in.
        Assert.Equal("2026-05-01T08:30:00.000Z", first.GetProperty("time").GetString());
        Assert.Equal("more_games", first.GetProperty("event").GetString());
        Assert.Equal("Farm \"Friends\"\n", first.GetProperty("params").GetProperty("game").GetString());
    }

    /// <summary>
    /// Only lines closed by a line break count as kept. In the third row the second event is torn
    /// and goes, while the first stays; in the fourth there is no whole line, so nothing is kept.
    /// The last row has a torn end of 9000 characters, which must be dropped whole, however far
    /// back the last line break lies.
    /// </summary>
    public static TheoryData<string, string[]> EarlierEvents => new()
    {
        // What the file held before (a full disk or a kill may tear its last line) → the events kept.
        { "", [] },
        { "{\"event\":\"a\"}\n", ["a"] },
        { "{\"event\":\"a\"}\n{\"time\":\"2026-05-01\",\"event\":\"more", ["a"] },
        { "{\"time\":\"2026", [] },
        { "{\"event\":\"a\"}\n" + new string('x', 9000), ["a"] },
    };

    [Theory]
    [MemberData(nameof(EarlierEvents))]
    public void An_event_starts_on_a_fresh_line_after_a_torn_one(string before, string[] kept)
    {
        var file = Path.Combine(_dir.Path, LocalAnalytics.FileName);
        File.WriteAllText(file, before);
        new LocalAnalytics(new InlineTimer(), _dir.Path, () => DateTime.UnixEpoch, DependencyStatus.Available, 0).LogEvent("more_games", []);

        var text = File.ReadAllText(file);
        Assert.EndsWith("\n", text);
        // Parsing each line is itself a check: any remains of the torn line, alone or joined to
        // the new event, would throw here.
        var events = text.TrimEnd('\n').Split('\n').Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToArray();
        Assert.Equal([.. kept, "more_games"], events);
    }

    [Fact]
    public void A_full_events_file_is_kept_as_the_earlier_one_and_a_new_one_begun()
    {
        var file = Path.Combine(_dir.Path, LocalAnalytics.FileName);
        var line = "{\"event\":\"old\"}\n";
        // A line has 16 bytes, so dividing the cap by that and adding one line gives a file just
        // over the cap.
        File.WriteAllText(file, string.Concat(Enumerable.Repeat(line, (int)(LocalAnalytics.MaxFileBytes / line.Length) + 1)));
        var a = new LocalAnalytics(new InlineTimer(), _dir.Path, () => DateTime.UnixEpoch, DependencyStatus.Available, 0);
        a.LogEvent("new", []);

        Assert.Single(File.ReadAllLines(file), l => l.Contains("\"new\"", StringComparison.Ordinal));
        // The new file holds the new event alone; the old lines have moved to the earlier file as
        // a whole.
        Assert.Single(File.ReadAllLines(file));
        Assert.True(new FileInfo(LocalAnalytics.EarlierFile(file)).Length >= LocalAnalytics.MaxFileBytes);
    }

    [Fact]
    public void The_clock_timer_hands_work_to_a_worker_once_its_delay_has_passed_on_the_runtime_clock()
    {
        // With joinWorkers on, the result can be read straight after Step without waiting for the
        // worker.
        var timer = new ClockWorkerTimer(_h.Runtime, joinWorkers: true);
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        var ranAtFrame = -1;
        timer.RunOnWorker(2.0, () => { ranOn = Environment.CurrentManagedThreadId; ranAtFrame = _h.Frame; });

        // Two seconds are 120 frames at 60 a second: after 119 the work must not have run, and the
        // next frame starts it.
        _h.Step(119);
        Assert.Null(ranOn);
        _h.Step();
        Assert.Equal(120, ranAtFrame);
        Assert.NotEqual(mainThread, ranOn);
    }

    /// <summary>
    /// The delays add up: analytics is ready at 0.5 s, only then does the fetch begin, and it ends
    /// 1 s later, at 1.5 s. So 1.4 s falls between the two, and another 0.3 s passes the second.
    /// </summary>
    [Fact]
    public void Local_services_in_a_headless_run_become_ready_and_write_events_to_the_data_folder()
    {
        var options = new Engine.Hosting.HostOptions { Headless = true, DataDir = _dir.Path, Scene = MenuScene.Name };
        var host = new Engine.Hosting.HeadlessHost(options, new BubbleBayApp { Services = new ServiceOptions { AnalyticsDelay = 0.5, RemoteDelay = 1 } });
        host.RunFor(1.4);
        Assert.True(FirebaseManager.Instance!.IsFireBaseReady());
        Assert.False(FirebaseManager.Instance.isRemoteReady_);
        host.RunFor(0.3);
        Assert.True(FirebaseManager.Instance.isRemoteReady_);
        // The app's own list has to be a JSON array for the button to use it; only its opening
        // bracket is checked.
        Assert.StartsWith("[", AppServices.RemoteConfig.GetValue("json_android").TrimStart());
        Assert.True(File.Exists(Path.Combine(_dir.Path, LocalRemoteConfig.ActiveFileName)));

        FirebaseManager.Instance.FirebaseEvent("more_games", "game", "Farm Friends");
        Assert.Contains("\"more_games\"", File.ReadAllText(Path.Combine(_dir.Path, LocalAnalytics.FileName)));
    }

    /// <summary>
    /// Without a setting the server is the document among the app's resources and web pictures stay
    /// off. Any address given by a tester, a file as much as a web one, switches them on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("tester.json", true)]
    [InlineData("https://config.example.org/remote.json", true)]
    public void Web_pictures_are_fetched_only_when_a_tester_pointed_the_remote_configuration_somewhere(string? remoteConfig, bool web)
    {
        using var rig = new AppHarness(new SettingsStore(Path.Combine(_dir.Path, "settings.json")));
        var rt = rig.Runtime;
        AppServices.InstallLocal(rt, new ServiceOptions { RemoteConfig = remoteConfig }, headless: true);
        Assert.Equal(web, ((ImageLoader)AppServices.Images).AllowWeb);
        Assert.Equal(remoteConfig ?? rt.Resources.PathOf(ResourceKind.Text, AppServices.ShippedServerResource), ((LocalRemoteConfig)AppServices.RemoteConfig).Server);
    }

    /// <summary>
    /// The parts are separated by commas and may come in either order, with or without a space. A
    /// part left out keeps its default, 0.5 s for analytics and 1 s for the remote values, except
    /// that "off" sets the delay to 0. Negative and non-numeric delays, NaN and unknown words are
    /// refused, and "off" is known only to analytics.
    /// </summary>
    [Theory]
    [InlineData("--analytics", "off", true, "UnavailableDisabled 0")]
    [InlineData("--analytics", "fail", true, "UnavailableMissing 0.5")]
    [InlineData("--analytics", "fail, delay=2.5", true, "UnavailableMissing 2.5")]
    [InlineData("--analytics", "delay=-1", false, "")]
    [InlineData("--analytics", "delay=abc", false, "")]
    [InlineData("--analytics", "sometimes", false, "")]
    [InlineData("--remote", "never", true, "Never 1")]
    [InlineData("--remote", "delay=3,fail", true, "Fail 3")]
    [InlineData("--remote", "cancel", true, "Cancel 1")]
    [InlineData("--remote", "delay=NaN", false, "")]
    [InlineData("--remote", "off", false, "")]
    public void Service_options_read_what_a_tester_types(string option, string text, bool ok, string expected)
    {
        var o = new ServiceOptions();
        var parsed = option == "--analytics" ? o.TryParseAnalytics(text, out var error) : o.TryParseRemote(text, out error);
        Assert.Equal(ok, parsed);
        // For refused text only the error message is checked; what the options hold afterwards is
        // left open.
        if (!ok)
        {
            Assert.NotEmpty(error);
            return;
        }
        // The invariant culture keeps 2.5 from being printed as 2,5 on a machine with other
        // settings.
        var got = option == "--analytics"
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{o.AnalyticsStatus} {o.AnalyticsDelay}")
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{o.Remote} {o.RemoteDelay}");
        Assert.Equal(expected, got);
    }

    /// <summary>Answers every request from a function, without a network.</summary>
    private sealed class FakeServer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request, cancellationToken);
    }

    /// <summary>A body that never says how long it is.</summary>
    private sealed class EndlessContent(int bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[8192];
            // Sends whole chunks, so the total is rounded up to a multiple of 8192; the 1 << 20
            // used below is exactly 128 chunks.
            for (var sent = 0; sent < bytes; sent += chunk.Length) await stream.WriteAsync(chunk);
        }
        /// <summary>
        /// Answering false leaves the response without a declared length, so a reader can find out
        /// that it is too big only by counting what arrives.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = -1; return false; }
    }

    /// <summary>
    /// Status, size and content can each fail the fetch: a web page under status 200 is refused
    /// because it isn't JSON. A failure leaves the value empty and writes one line naming the
    /// address.
    /// </summary>
    [Theory]
    [InlineData(200, "{ \"json_android\": \"[]\" }", RequestOutcome.Completed)]
    [InlineData(200, "<html>maintenance</html>", RequestOutcome.Faulted)]
    [InlineData(503, "", RequestOutcome.Faulted)]
    [InlineData(200, "big", RequestOutcome.Faulted)]
    public void A_server_document_at_a_web_address_is_fetched_with_its_checks(int status, string body, RequestOutcome expected)
    {
        // "big" is only a marker; it stands for a body one byte over the cap.
        var bytes = body == "big" ? new byte[LocalRemoteConfig.MaxDocumentBytes + 1] : Encoding.UTF8.GetBytes(body);
        var client = new HttpClient(new FakeServer((_, _) => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(bytes) })));
        var rc = new LocalRemoteConfig(new InlineTimer(), "https://config.example.org/remote.json", _dir.Path, FetchBehaviour.Normal, 0, client);

        Assert.Equal(expected, Fetch(rc));
        Assert.Equal(expected == RequestOutcome.Completed ? "[]" : "", rc.GetValue("json_android"));
        Assert.Equal(expected == RequestOutcome.Completed ? 0 : 1, _h.CountContaining("Remote configuration could not be fetched from https://config.example.org/remote.json"));
    }

    /// <summary>
    /// The second value is looked for in the exception's message. For the last two it is the name
    /// of the underlying exception type, so the message must keep that name.
    /// </summary>
    public static TheoryData<string, string> WebFailures => new()
    {
        { "slow", "no answer within" },
        { "big-declared", "over the cap" },
        { "big-undeclared", "over the cap" },
        { "404", "404" },
        { "reset", "IOException" },
        { "file-redirect", "UriFormatException" },
    };

    /// <summary>A body that breaks off after a few bytes, as a connection reset in the middle does.</summary>
    internal sealed class ResetContent : HttpContent
    {
        /// <summary>
        /// Copying the body as a whole isn't supported, so the content has to be opened as a
        /// stream, where the break can happen partway.
        /// </summary>
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => throw new NotSupportedException();
        protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new ResetStream());
        /// <summary>
        /// The declared 512 bytes are under the 1024 allowed in the fetch test, so the size check
        /// lets the response through and the reading begins.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 512; return true; }

        private sealed class ResetStream : Stream
        {
            private bool _sent;
            public override int Read(byte[] buffer, int offset, int count)
            {
                // The first read yields one byte and the next one throws. The asynchronous reads
                // of the base Stream end up here too, so both ways of reading see the break.
                if (_sent) throw new IOException("Connection reset by peer");
                _sent = true;
                buffer[offset] = (byte)'{';
                return 1;
            }
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }

    /// <summary>What a misbehaving server does to a request: break off its body, or redirect to a file address.</summary>
    internal static Task<HttpResponseMessage> Misbehave(string kind) => kind switch
    {
        "reset" => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ResetContent() }),
        _ => throw new UriFormatException("Invalid URI: The URI scheme is not valid."),
    };

    /// <summary>
    /// The two kinds fail at different moments: "reset" gives a good response whose body breaks
    /// during reading, while the other throws before there is any response. Both must end the fetch
    /// as Faulted and not let the exception escape.
    /// </summary>
    [Theory]
    [InlineData("reset")]
    [InlineData("file-redirect")]
    public void A_broken_web_fetch_is_one_warning_ends_faulted_and_keeps_the_active_values(string kind)
    {
        // Written before the service is built, so "[1]" is active from the start and the failed
        // fetch has something to keep.
        File.WriteAllText(Path.Combine(_dir.Path, LocalRemoteConfig.ActiveFileName), """{ "json_android": "[1]" }""");
        var client = new HttpClient(new FakeServer((_, _) => Misbehave(kind)));
        var rc = new LocalRemoteConfig(new InlineTimer(), "https://config.example.org/remote.json", _dir.Path, FetchBehaviour.Normal, 0, client);

        Assert.Equal(RequestOutcome.Faulted, Fetch(rc));
        Assert.Equal("[1]", rc.GetValue("json_android"));
        Assert.Single(_h.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(1, _h.CountContaining("Remote configuration could not be fetched from https://config.example.org/remote.json"));
    }

    /// <summary>
    /// The limits are 50 milliseconds and 1024 bytes. The declared body of 2048 bytes can be
    /// refused from its header, while the undeclared one must be stopped during reading.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebFailures))]
    public async Task A_web_fetch_stops_at_its_time_out_and_its_size_cap(string kind, string why)
    {
        var client = new HttpClient(new FakeServer(async (_, cancel) =>
        {
            switch (kind)
            {
                case "slow":
                    // Waits without end, so only the cancellation that comes with the time-out can
                    // finish it.
                    await Task.Delay(Timeout.Infinite, cancel);
                    return new HttpResponseMessage(HttpStatusCode.OK);
                case "big-declared":
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(new byte[2048]) };
                case "big-undeclared":
                    return new HttpResponseMessage(HttpStatusCode.OK) { Content = new EndlessContent(1 << 20) };
                case "reset" or "file-redirect":
                    return await Misbehave(kind);
                default:
                    return new HttpResponseMessage(HttpStatusCode.NotFound);
            }
        }));
        // Whatever went wrong underneath, callers see this one exception type. The host name lies
        // in a reserved domain that never resolves, and the fake server answers before any lookup.
        var e = await Assert.ThrowsAsync<FetchFailedException>(() =>
            BoundedFetch.GetAsync(new Uri("https://config.invalid/remote.json"), TimeSpan.FromMilliseconds(50), 1024, client));
        Assert.Contains(why, e.Message);
    }
}
