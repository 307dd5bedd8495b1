/*
 * Drives the desktop host in child processes and checks what it drew, printed and played.
 * WindowRun makes the assets, runs the host once and keeps its screenshot and output; xUnit builds
 * it once for WindowSmokeTests, whose tests then only read it. A test that needs that run calls
 * Screenshot() first, which fails on a bad exit code or a missing picture before anything else is
 * compared. Tests of sound, timing and F11 start further children in the same folder, so the files
 * they add there need names of their own. NoDisplayTests works without the shared run and checks
 * the refusal to start.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests;

/// <summary>One real window run of <see cref="SmokeApp"/>, shared by the tests that read its screenshot and output.</summary>
public sealed class WindowRun : IDisposable
{
    /// <summary>
    /// The assets must be on disk before the child starts, since it is pointed at this folder.
    /// Without a display the constructor stops after writing them: Dir is set, while ShotPath,
    /// Result and Image stay null.
    /// </summary>
    public WindowRun()
    {
        Dir = Path.Combine(Path.GetTempPath(), "bubblebay-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        var c = SmokeApp.SpriteColour;
        // Adding 0.5 before the cast rounds to the nearest byte, as the cast alone cuts down: 0.7
        // × 255 = 178.5 becomes 179, not 178.
        var (r, g, b) = ((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f));
        // The left 32 columns are opaque and the right 32 have alpha 128. The uneven halves let
        // the probes tell a flipped sprite from an unflipped one.
        FixtureFiles.WritePng(Path.Combine(Dir, SmokeApp.SpriteFile), 64, 64, (x, _) => (r, g, b, x < 32 ? (byte)255 : (byte)128));
        FixtureFiles.WriteWav(Path.Combine(Dir, SmokeApp.ClipFile), SmokeApp.ClipSeconds);
        if (!Display.Available) return;
        ShotPath = Path.Combine(Dir, "shot.png");
        Result = ChildRun.Run([$"dir={Dir}", $"shot={ShotPath}", "at=1.5"]);
        // A child that fails may leave no file. Image then stays null and the tests report it
        // through Screenshot(), instead of the fixture throwing here.
        if (File.Exists(ShotPath)) Image = ImageResult.FromMemory(File.ReadAllBytes(ShotPath), ColorComponents.RedGreenBlueAlpha);
    }

    public string Dir { get; }
    public string? ShotPath { get; }
    public ProcessResult? Result { get; }
    public ImageResult? Image { get; }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        // Rows follow one another with four bytes a pixel, so (2, 1) in a picture 640 wide starts
        // at (640 + 2) × 4 = 2568. Alpha, the fourth byte, is left out. Image must not be null,
        // and an x past the right edge reads from the next row.
        var i = (y * Image!.Width + x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the run; other exceptions still come out.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class WindowSmokeTests(WindowRun run, ITestOutputHelper output) : IClassFixture<WindowRun>
{
    /// <summary>
    /// Must match the alpha byte 128 that WindowRun writes into the right half of the sprite.
    /// </summary>
    private const double HalfAlpha = 128 / 255.0;

    /// <summary>
    /// Rounds the same way as the sprite's pixels in WindowRun, so the expected colour and the file
    /// agree exactly.
    /// </summary>
    private static (int, int, int) Rgb(Rgba c) => ((int)(c.R * 255 + 0.5f), (int)(c.G * 255 + 0.5f), (int)(c.B * 255 + 0.5f));

    /// <summary>
    /// Source-over blending with straight alpha, cut down to whole numbers: 200 over 100 at 128/255
    /// gives 100.4 + 49.8 = 150.2, so 150. The cut loses less than one step, well inside the
    /// probes' tolerance of 10.
    /// </summary>
    private static (int, int, int) Over((int R, int G, int B) top, double alpha, (int R, int G, int B) bottom) =>
        ((int)(top.R * alpha + bottom.R * (1 - alpha)), (int)(top.G * alpha + bottom.G * (1 - alpha)), (int)(top.B * alpha + bottom.B * (1 - alpha)));

    private static readonly (int, int, int) Background = Rgb(SmokeApp.Background);
    private static readonly (int, int, int) SpriteColour = Rgb(SmokeApp.SpriteColour);
    /// <summary>
    /// Static fields are set in the order they are written, so this must stay below Background and
    /// SpriteColour; above them it would blend two black defaults.
    /// </summary>
    private static readonly (int, int, int) Blend = Over(SpriteColour, HalfAlpha, Background);
    private static readonly (int, int, int) White = (255, 255, 255);

    /// <summary>
    /// Places in the screenshot and the colour each must show. "at" averages a 5×5 patch; "somewhere in"
    /// asks that a few pixels of the box have the colour (glyph shapes vary from font to font).
    /// </summary>
    public static TheoryData<string, bool, int, int, int, int, int, int, int, int> Probes => new()
    {
        // name, somewhere, x, y, w, h, r, g, b, tolerance
        { "background", false, 320, 200, 5, 5, Background.Item1, Background.Item2, Background.Item3, 6 },
        { "sprite, opaque half", false, 77, 144, 5, 5, SpriteColour.Item1, SpriteColour.Item2, SpriteColour.Item3, 8 },
        { "sprite, half-alpha half blends over the sea", false, 131, 144, 5, 5, Blend.Item1, Blend.Item2, Blend.Item3, 10 },
        { "flipped sprite, half-alpha half on the left", false, 221, 144, 5, 5, Blend.Item1, Blend.Item2, Blend.Item3, 10 },
        { "flipped sprite, opaque half on the right", false, 275, 144, 5, 5, SpriteColour.Item1, SpriteColour.Item2, SpriteColour.Item3, 8 },
        { "particles", false, 428, 108, 3, 3, 255, 0, 255, 12 },
        { "world text", true, 380, 228, 96, 48, 255, 224, 0, 30 },
        { "label face", true, 170, 6, 300, 52, 255, 255, 255, 12 },
        { "label outline", true, 170, 6, 300, 52, 0x10, 0x20, 0x30, 20 },
        { "rich text colour tag", true, 10, 300, 200, 50, 0, 255, 0, 30 },
        { "horizontal fill, filled half", false, 480, 325, 5, 5, White.Item1, White.Item2, White.Item3, 4 },
        { "horizontal fill, empty half", false, 580, 325, 5, 5, Background.Item1, Background.Item2, Background.Item3, 6 },
        { "radial fill, first quarter (twelve to three o'clock)", false, 605, 92, 5, 5, White.Item1, White.Item2, White.Item3, 4 },
        { "radial fill, after three o'clock", false, 605, 141, 5, 5, Background.Item1, Background.Item2, Background.Item3, 6 },
        { "radial fill, before twelve o'clock", false, 555, 92, 5, 5, Background.Item1, Background.Item2, Background.Item3, 6 },
    };

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void The_screenshot_shows_each_thing_where_and_as_drawn(string name, bool somewhere, int x, int y, int w, int h, int r, int g, int b, int tolerance)
    {
        Screenshot();
        // Each channel must be within the tolerance by itself; a close match in two does not make
        // up for the third.
        bool Near((int R, int G, int B) p) => Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        if (somewhere)
        {
            // Here x and y are the top left corner of the box, and the right and bottom edges are
            // excluded. Four matching pixels are enough for thin glyph strokes, while a stray one
            // or two do not pass.
            var hits = 0;
            for (var yy = y; yy < y + h; yy++)
                for (var xx = x; xx < x + w; xx++)
                    if (Near(run.Pixel(xx, yy))) hits++;
            Assert.True(hits >= 4, $"{name}: no pixel near ({r},{g},{b}) in the box {x},{y} {w}x{h}");
            return;
        }
        long sr = 0, sg = 0, sb = 0;
        // Here x and y are the centre: with w = 5, w / 2 is 2 and the columns run from x - 2 to x
        // + 2, both included.
        for (var yy = y - h / 2; yy <= y + h / 2; yy++)
            for (var xx = x - w / 2; xx <= x + w / 2; xx++)
            {
                var p = run.Pixel(xx, yy);
                sr += p.R; sg += p.G; sb += p.B;
            }
        // Counts the pixels the loops really visit. An even size covers one more than it says: w =
        // 4 visits 5 columns, so dividing by w * h would give too bright an average.
        var n = (w / 2 * 2 + 1) * (h / 2 * 2 + 1);
        var avg = ((int)(sr / n), (int)(sg / n), (int)(sb / n));
        Assert.True(Near(avg), $"{name}: at ({x},{y}) the screenshot shows {avg}, expected ({r},{g},{b}) ±{tolerance}");
    }

    [WindowFact]
    public void The_screenshot_is_saved_at_the_window_size_and_is_not_one_flat_colour()
    {
        var image = Screenshot();
        Assert.Contains($"Screenshot saved: {run.ShotPath}", run.Result!.Stdout);
        Assert.Equal((SmokeApp.Width, SmokeApp.Height), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number so that the set counts distinct colours; alpha
        // is left out. A blank frame gives 1, far below the 50 asked for.
        for (var i = 0; i < image.Data.Length; i += 4) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in the screenshot");
    }

    [WindowFact]
    public void The_drawn_layout_finds_each_glyph_of_a_label_in_order_and_nothing_beside_it()
    {
        Screenshot();
        // Single also fails when the line is missing or printed twice. Each number on it is a
        // character index, or negative where the scan met no character.
        var line = run.Result!.Stdout.Split('\n').Single(l => l.Contains("smoke: characters across the rich label: ", StringComparison.Ordinal));
        var found = line[(line.IndexOf("label: ", StringComparison.Ordinal) + 7)..].Trim().Split(' ').Select(int.Parse).ToList();
        // "<color=#00FF00>GGGG</color>": the four G are characters 15 to 18, centred with empty space either side.
        Assert.Equal(-1, found[0]);
        // The scan must begin and end off the text. If either end hit a glyph, the empty space
        // beside the label would not have been tested.
        Assert.Equal(-1, found[^1]);
        var hits = found.Where(i => i >= 0).ToList();
        // A wide glyph is hit several times in a row, so repeats are dropped first. Distinct keeps
        // the order of first sight, so this also checks that order.
        Assert.Equal([15, 16, 17, 18], hits.Distinct());
        // Catches a step back that Distinct hides: 15, 16, 15, 17, 18 passes the line above but is
        // not sorted.
        Assert.Equal(hits.OrderBy(i => i), hits);
    }

    [WindowFact]
    public void Drawing_allocates_nothing_once_warm()
    {
        Screenshot();
        // The pattern needs all four numbers, but only the measured frames and the draw bytes are
        // asserted; the update bytes just appear in the test output.
        var stats = Regex.Match(run.Result!.Stdout, @"stats: frames=(\d+) measured=(\d+) draw-bytes=(\d+) update-bytes=(\d+)");
        Assert.True(stats.Success, run.Result.ToString());
        var measured = int.Parse(stats.Groups[2].Value, CultureInfo.InvariantCulture);
        var drawBytes = long.Parse(stats.Groups[3].Value, CultureInfo.InvariantCulture);
        output.WriteLine(stats.Value);
        // Without enough measured frames, zero bytes would prove nothing.
        Assert.True(measured >= 10, $"only {measured} frames measured");
        Assert.Equal(0, drawBytes);
    }

    [WindowFact]
    public void Sound_falls_back_to_silence_at_most_once_and_the_clip_still_ends_on_time()
    {
        Screenshot();
        var stdout = run.Result!.Stdout;
        // Zero matches is the case with a working device and one is the silent fallback. The clip
        // must end on time in both, so the test does not depend on the machine's sound card.
        Assert.True(Regex.Matches(stdout, "No sound device: playing silently").Count <= 1, stdout);
        var ended = Regex.Match(stdout, @"smoke: clip ended at (\d+\.\d+)");
        Assert.True(ended.Success, stdout);
        var at = double.Parse(ended.Groups[1].Value, CultureInfo.InvariantCulture);
        // Ending early is held to 0.02 s, as that would cut the clip; ending late has a whole
        // second of slack for a slow machine.
        Assert.InRange(at, SmokeApp.ClipSeconds - 0.02, SmokeApp.ClipSeconds + 1.0);
        // The native audio libraries' own complaints are kept off the console.
        Assert.DoesNotContain("ALSA", run.Result.Stderr);
    }

    [WindowFact]
    public void With_a_sound_device_the_clip_reaches_it_at_its_length()
    {
        // OpenAL's wave writer stands in for a sound card: what would be heard lands in a file.
        var heard = Path.Combine(run.Dir, "heard.wav");
        var conf = Path.Combine(run.Dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={heard}\n");
        // A second child is needed because the sound driver is chosen through its environment. Its
        // one-second run must leave time for the whole clip to be written.
        var result = ChildRun.Run([$"dir={run.Dir}", "seconds=1"],
            new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = "wave" });
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("No sound device", result.Stdout);
        var (rate, channels, samples) = ReadFloatWav(heard);
        // Keeps the indexes of frames whose first channel is louder than 0.05; the samples are
        // interleaved, so frame f starts at f * channels.
        var loud = Enumerable.Range(0, samples.Length / channels).Where(f => Math.Abs(samples[f * channels]) > 0.05f).ToArray();
        Assert.NotEmpty(loud);
        // The time from the first loud frame to the last leaves out the silence around the clip:
        // frames 4410 to 17640 at 44100 Hz make 0.3 s.
        var seconds = (loud[^1] - loud[0]) / (double)rate;
        // More slack below than above, since quiet samples at either end of the clip fall under
        // the threshold and shorten the measured span.
        Assert.InRange(seconds, SmokeApp.ClipSeconds - 0.08, SmokeApp.ClipSeconds + 0.05);
        // The peak is taken over all channels, and its upper limit catches a clip that reaches the
        // device too loud.
        Assert.InRange(samples.Max(MathF.Abs), 0.05f, 0.3f);
    }

    /// <summary>Reads the 32-bit float WAV the wave writer makes (plain or extensible format).</summary>
    private static (int Rate, int Channels, float[] Samples) ReadFloatWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The first 12 bytes are "RIFF", the file size and "WAVE"; the chunks begin after them.
        int rate = 0, channels = 0, bits = 0, at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                // The chunk's body starts at at + 8, so these are its bytes 2 (channels), 4 (rate)
                // and 14 (bits a sample). They lie at the same places in the plain and the
                // extensible format.
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            else if (id == "data")
            {
                // Also fails if "data" comes before "fmt ", as bits is then still 0.
                Assert.Equal(32, bits);
                // A size of zero or less counts as not filled in: 0xFFFFFFFF reads as -1, and the
                // rest of the file is taken. A size past the end is cut to the bytes present, and
                // a last partial sample is dropped.
                var count = Math.Min(size <= 0 ? int.MaxValue : size, bytes.Length - at - 8) / 4;
                var samples = new float[count];
                Buffer.BlockCopy(bytes, at + 8, samples, 0, count * 4);
                return (rate, channels, samples);
            }
            // A chunk of odd size is followed by a padding byte: size 5 moves on by 8 + 5 + 1 =
            // 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"no data in {path}");
    }

    [WindowFact]
    public void The_seconds_option_ends_the_run_with_code_zero_and_no_screenshot()
    {
        var result = ChildRun.Run([$"dir={run.Dir}", "seconds=0.5"]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("Screenshot saved", result.Stdout);
        // The pattern refuses frames=0, so a child that quits before drawing does not pass.
        Assert.Matches(@"stats: frames=([1-9]\d*)", result.Stdout);
    }

    /// <summary>
    /// F11 (here from the input script) and back: the picture is drawn at the size the window really
    /// has. Where no window manager carries out full screen (a bare X server, as in CI), SDL reports
    /// the screen's size while the window keeps its own; the picture then lost its top and taps landed off.
    /// </summary>
    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_F11_the_picture_is_drawn_at_the_size_the_window_really_has(int presses)
    {
        // The press count is in the name so that the two cases do not write over each other's
        // script in the shared folder.
        var script = Path.Combine(run.Dir, $"f11-{presses}.txt");
        // The presses come at 0.8 s and 2.0 s. The run lasts 3.4 s for one and 4.6 s for two,
        // which leaves 2.6 s after the last press in both cases for the window to settle.
        File.WriteAllLines(script, Enumerable.Range(0, presses).Select(i => string.Create(CultureInfo.InvariantCulture, $"{0.8 + 1.2 * i:0.0} key f11")));
        var result = ChildRun.Run([$"dir={run.Dir}", $"script={script}", $"seconds={1.0 + 1.2 * presses + 1.2:0.0}"]);
        output.WriteLine(result.ToString());
        Assert.Equal(0, result.ExitCode);
        var m = Regex.Match(result.Stdout, @"sizes: back=(\d+)x(\d+) x11=(\d+)x(\d+) desktop=(\d+)x(\d+)");
        Assert.True(m.Success, result.ToString());
        var back = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        var x11 = (int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
        var desktop = (int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value));
        // A size of 0x0 means the child gave no X11 size to compare with, so only the check below
        // applies.
        if (x11 != (0, 0)) Assert.Equal(x11, back);
        // One press must end at the desktop's size, and the second must bring back the starting
        // size.
        Assert.Equal(presses == 1 ? desktop : (SmokeApp.Width, SmokeApp.Height), back);
    }

    /// <summary>
    /// The gate to the shared run: a null Result fails the pattern just as a non-zero exit code
    /// does. Tests that need only the output call it too and ignore the picture.
    /// </summary>
    private ImageResult Screenshot()
    {
        Assert.True(run.Result is { ExitCode: 0 }, run.Result?.ToString());
        Assert.NotNull(run.Image);
        return run.Image!;
    }
}

/// <summary>
/// Needs no window, so it uses plain Theory and makes its own folder for each case.
/// </summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(false)] // no display named at all
    [InlineData(true)]  // a display nobody serves
    public void Without_a_display_the_host_says_so_in_one_line_and_exits_3(bool nameAnUnservedDisplay)
    {
        var display = nameAnUnservedDisplay ? UnservedDisplay() : null;
        var dir = Path.Combine(Path.GetTempPath(), "bubblebay-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var result = ChildRun.Run([$"dir={dir}", "seconds=1"],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });
            Assert.True(result.ExitCode == DesktopHost.NoDisplayExitCode, result.ToString());
            // Compares the whole list of error lines, so one extra line from a library fails the
            // test as well.
            Assert.Equal([DesktopHost.NoDisplayMessage], result.StderrLines);
            Assert.DoesNotContain("Exception", result.Stdout + result.Stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A display number with no X server's socket or lock file behind it.</summary>
    private static string UnservedDisplay()
    {
        // Tries numbers upwards until neither file exists: if X717 has a socket and 718 has
        // nothing, the result is ":718".
        for (var n = 717; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }
}
