/*
 * Checks how Resources finds files below a root folder by plain name and kind, how it reads them,
 * and what it logs when it can't. A test first writes its files with Put, then builds a Resources
 * on Root, loads by name, and compares the result with the entries caught in the log. xUnit makes
 * a new instance for each case, so the temporary folder and the log start fresh and exact lists of
 * warnings can be asserted. Clips found this way are also passed to ClipDecoder to check their
 * samples.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

public sealed class ResourcesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private string Root => _folder.File("resources");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Returns the path of the written file, which tests later look for inside the logged message.
    /// </summary>
    private string Put(string relative, byte[] bytes) => _folder.Write(Path.Combine("resources", relative), bytes);
    /// <summary>
    /// GetBytes adds no byte order mark, so the test that needs one puts the three bytes in itself.
    /// </summary>
    private string Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Lets one theory run over several loaders. An unknown word throws, because a null here would
    /// pass for a missing resource.
    /// </summary>
    private static object? Load(Resources r, string kind, string name) => kind switch
    {
        "text" => r.LoadText(name),
        "data" => r.LoadData<VoicePack>(name),
        "sprite" => r.LoadSprite(name),
        "clip" => r.LoadClip(name),
        "font" => r.LoadFont(name),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The second word is the kind expected in the warning: a data asset is looked up as text, so
    /// its warning says "text".
    /// </summary>
    [Theory]
    [InlineData("text", "text")]
    [InlineData("data", "text")]
    [InlineData("sprite", "sprite")]
    [InlineData("clip", "clip")]
    [InlineData("font", "font")]
    public void A_missing_resource_gives_null_and_warns_once(string loader, string kindWord)
    {
        // A file of another kind under the same name must not be picked up.
        Put("shared/Missing.bin", "x");
        // The decoy has the right name but the wrong extension: a .txt when a sprite is asked for,
        // a .png for the other loaders.
        Put(loader == "sprite" ? "Missing.txt" : "Missing.png", AssetFiles.PngHeader(1, 1));
        var resources = new Resources(Root);

        Assert.Null(Load(resources, loader, "Missing"));
        Assert.Null(Load(resources, loader, "Missing"));
        // Names are case-sensitive, so this is a different missing name with its own warning:
        // three calls, two warnings.
        Assert.Null(Load(resources, loader, "missing"));

        Assert.Equal([$"Resource not found: {kindWord} 'Missing'", $"Resource not found: {kindWord} 'missing'"], _log.Warnings);
    }

    /// <summary>A frame looks its pictures and texts up by name: once loaded, a look-up allocates nothing.</summary>
    [Theory]
    [InlineData("sprite", "art/Bubble.png")]
    [InlineData("font", "fonts/Andika.ttf")]
    [InlineData("text", "texts/Hello.txt")]
    public void Looking_a_loaded_resource_up_again_allocates_nothing(string loader, string file)
    {
        // The font file holds only the word "hello" and must still load, so LoadFont can't depend
        // on the content being a real font.
        Put(file, loader == "sprite" ? AssetFiles.PngHeader(4, 4) : Encoding.UTF8.GetBytes("hello"));
        var resources = new Resources(Root);
        var name = Path.GetFileNameWithoutExtension(file);
        // The first load may allocate as it reads and caches, so it has to happen before the
        // counter is read.
        var first = Load(resources, loader, name);
        Assert.NotNull(first);

        // The counter covers this thread only. Keep nothing but the look-up between the two
        // readings; the second is taken while the argument is evaluated, before Assert.Equal can
        // allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = Load(resources, loader, name);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("..")]
    [InlineData("sub/inner")]
    [InlineData("sub\\inner")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_name_that_is_a_path_is_refused(string name)
    {
        // Root is the "resources" folder inside the temporary one, so "../secret" would reach this
        // real file if names were simply joined to the root.
        _folder.Write("secret.txt", "outside the root");
        Put("sub/inner.txt", "inside, but only reachable by its plain name");
        var resources = new Resources(Root);

        Assert.Null(resources.LoadText(name));
        Assert.Null(resources.PathOf(ResourceKind.Text, name));
        // One warning in all, although both LoadText and PathOf were asked.
        Assert.Equal([$"Resource not found: text '{name}'"], _log.Warnings);
        // The same file loads by its plain name, which shows that "sub/inner" was refused for its
        // form and not because the file was absent.
        Assert.Equal("inside, but only reachable by its plain name", resources.LoadText("inner"));
    }

    [Fact]
    public void Files_anywhere_below_the_root_are_found_by_name_and_kind()
    {
        Put("Texts.csv", "code,EN");
        Put("texts/TextsParental.csv", "code,EN");
        Put("voices/es/sonidos_es.json", "{}");
        Put("art/Bubble.png", AssetFiles.PngHeader(4, 4));
        Put("art/Bubble.sprite.json", "{\"pixelsPerUnit\":50}");
        Put("sounds/Bubble.wav", AssetFiles.Wav(8000, 1, new short[8]));
        Put("fonts/Andika.ttf", "font");
        Put("fonts/Andika.LICENSE", "licence text");
        Put("notes.md", "ignored");
        var resources = new Resources(Root);

        // Both .csv and .json count as text, and the order is part of the check. The .sprite.json
        // sidecar, the .LICENSE and the .md must not appear.
        Assert.Equal(["Texts", "TextsParental", "sonidos_es"], resources.Names(ResourceKind.Text));
        Assert.Equal(["Bubble"], resources.Names(ResourceKind.Sprite));
        Assert.Equal(["Bubble"], resources.Names(ResourceKind.Clip));
        Assert.Equal(["Andika"], resources.Names(ResourceKind.Font));
        Assert.Equal(Path.Combine(Root, "fonts", "Andika.ttf"), resources.LoadFont("Andika")!.Path);
        // Bubble.png and Bubble.wav share a name but differ in kind, so no clash is logged.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Of_two_files_with_one_name_and_kind_the_first_path_wins_with_one_warning()
    {
        // The file in "b" is written first, so a winner chosen by creation order would fail; .csv
        // and .txt are both text and therefore clash.
        Put("b/Dup.txt", "from b");
        Put("a/Dup.csv", "from a");
        Put("c/Dup.png", AssetFiles.PngHeader(2, 2));
        var resources = new Resources(Root);

        Assert.Equal("from a", resources.LoadText("Dup"));
        Assert.NotNull(resources.LoadSprite("Dup"));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(Path.Combine("a", "Dup.csv"), warning);
        Assert.Contains(Path.Combine("b", "Dup.txt"), warning);
    }

    [Fact]
    public void Text_is_read_as_UTF8_without_its_byte_order_mark()
    {
        Put("Texts.csv", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("code;RU\nhola;Привет")]);
        var resources = new Resources(Root);

        Assert.Equal("code;RU\nhola;Привет", resources.LoadText("Texts"));
    }

    /// <summary>
    /// The initial values matter: a member that the JSON doesn't name exactly keeps them, as
    /// "Language" leaves language empty and "version" leaves Version at 0.
    /// </summary>
    public sealed class VoicePack
    {
        public string language = "";
        public List<string> clips = [];
        public int Version { get; set; }
    }

    [Fact]
    public void Data_assets_fill_fields_and_properties_by_exact_member_name_and_are_shared()
    {
        Put("sonidos_es.json", "{\"language\":\"ES\",\"clips\":[\"rojo\",\"azul\"],\"Version\":2}");
        Put("wrong_case.json", "{\"Language\":\"ES\",\"version\":2}");
        var resources = new Resources(Root);

        var pack = resources.LoadData<VoicePack>("sonidos_es")!;
        Assert.Equal("ES", pack.language);
        Assert.Equal(["rojo", "azul"], pack.clips);
        Assert.Equal(2, pack.Version);
        // Callers get one shared object, so a change made through one reference shows in the
        // others.
        Assert.Same(pack, resources.LoadData<VoicePack>("sonidos_es"));

        var wrongCase = resources.LoadData<VoicePack>("wrong_case")!;
        Assert.Equal("", wrongCase.language);
        Assert.Equal(0, wrongCase.Version);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// The first case is cut-off JSON; the other two are valid JSON whose shape doesn't fit
    /// VoicePack.
    /// </summary>
    [Theory]
    [InlineData("{\"language\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"clips\":\"not a list\"}")]
    public void A_data_asset_that_does_not_parse_gives_null_and_one_error_naming_the_file(string json)
    {
        var path = Put("broken.json", json);
        var resources = new Resources(Root);

        Assert.Null(resources.LoadData<VoicePack>("broken"));
        Assert.Null(resources.LoadData<VoicePack>("broken"));

        Assert.Contains(path, Assert.Single(_log.Errors));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_sprite_takes_its_size_from_the_PNG_header_and_its_settings_from_the_sidecar()
    {
        Put("plain.png", AssetFiles.PngHeader(300, 150));
        Put("art/fish.png", AssetFiles.PngHeader(64, 32));
        Put("art/fish.sprite.json", "{\"pixelsPerUnit\":32,\"pivotX\":0.25,\"pivotY\":0}");
        var resources = new Resources(Root);

        var plain = resources.LoadSprite("plain")!;
        // Without a sidecar the sprite has 100 pixels per unit and a centred pivot, so 300 × 150
        // pixels measure 3 × 1.5 units.
        Assert.Equal((300, 150, 100f), (plain.PixelWidth, plain.PixelHeight, plain.PixelsPerUnit));
        Assert.Equal(new(0.5f, 0.5f), plain.Pivot);
        Assert.Equal(new(3f, 1.5f), plain.WorldSize);

        var fish = resources.LoadSprite("fish")!;
        Assert.Equal((64, 32, 32f), (fish.PixelWidth, fish.PixelHeight, fish.PixelsPerUnit));
        Assert.Equal(new(0.25f, 0f), fish.Pivot);
        Assert.Same(fish, resources.LoadSprite("fish"));
        // The sidecar ends in .json but can't be loaded as a text of its own.
        Assert.Null(resources.LoadText("fish.sprite"));
    }

    [Theory]
    [InlineData("not a picture at all, but long enough")]
    [InlineData("short")]
    public void A_file_that_is_not_a_PNG_gives_no_sprite_and_one_warning(string content)
    {
        var path = Put("fake.png", content);
        var resources = new Resources(Root);

        Assert.Null(resources.LoadSprite("fake"));
        Assert.Null(resources.LoadSprite("fake"));
        Assert.Contains(path, Assert.Single(_log.Warnings));
    }

    /// <summary>
    /// Seconds are samples / channels / rate: the stereo row has 66150 samples, so 33075 frames at
    /// 22050 Hz last 1.5 s. RIFF pads odd-sized chunks to an even length, so a reader that skips
    /// exactly 3 or 5 bytes misses the next chunk.
    /// </summary>
    public static TheoryData<string, byte[], float, int, int> Wavs => new()
    {
        { "mono", AssetFiles.Wav(8000, 1, new short[4000]), 0.5f, 8000, 1 },
        {
            "stereo with odd-sized extra chunks",
            AssetFiles.Wav(22050, 2, new short[2 * 22050 * 3 / 2],
                before: [new("JUNK", new byte[3])], between: [new("LIST", new byte[5]), new("fact", new byte[4])]),
            1.5f, 22050, 2
        },
        { "data size left unset", AssetFiles.Wav(44100, 1, new short[11025], unsetDataSize: true), 0.25f, 44100, 1 },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void A_WAV_clip_knows_its_length_rate_and_channels(string why, byte[] wav, float seconds, int rate, int channels)
    {
        Put("sound.wav", wav);
        var clip = new Resources(Root).LoadClip("sound")!;

        Assert.True(Math.Abs(seconds - clip.Length) < 1e-6, $"{why}: {clip.Length}");
        Assert.Equal((rate, channels), (clip.SampleRate, clip.Channels));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_WAV_decodes_to_interleaved_floats()
    {
        // Three stereo frames, each sample divided by 32768: 16384 gives 0.5 and -32768 gives
        // exactly -1, while 32767 stays just under 1.
        short[] samples = [0, 0, 16384, -16384, -32768, 32767];
        Put("s.wav", AssetFiles.Wav(8000, 2, samples, between: [new("LIST", new byte[7])]));
        var clip = new Resources(Root).LoadClip("s")!;

        var (decoded, rate, channels) = ClipDecoder.DecodeClip(clip);

        Assert.Equal([0f, 0f, 0.5f, -0.5f, -1f, 32767f / 32768f], decoded);
        Assert.Equal((8000, 2), (rate, channels));
    }

    [Theory]
    [InlineData("not.wav", "RIFF but nothing else")]
    [InlineData("not.ogg", "OggS? no, just text that is long enough to be read")]
    public void A_sound_file_that_cannot_be_read_gives_no_clip_and_one_warning(string file, string content)
    {
        var path = Put(file, content);
        var resources = new Resources(Root);

        Assert.Null(resources.LoadClip("not"));
        Assert.Contains(path, Assert.Single(_log.Warnings));
        // A clip built by hand gets past the loader's refusal; decoding the bad file must then
        // give no samples and not throw.
        Assert.Empty(ClipDecoder.DecodeClip(new AudioClip("not", path, 1)).samples);
    }

    [OggFact]
    public void An_OGG_clip_knows_its_length_and_decodes()
    {
        var wav = _folder.Write("source.wav", AssetFiles.Wav(22050, 2, AssetFiles.Tone(22050, 2, 22050 * 3 / 4)));
        // Put hasn't run in this test, so the root folder must be made before the converted file
        // is written into it.
        Directory.CreateDirectory(Root);
        AssetFiles.WavToOgg(wav, Path.Combine(Root, "tone.ogg"));
        var clip = new Resources(Root).LoadClip("tone")!;

        Assert.True(Math.Abs(0.75f - clip.Length) < 0.001f, $"length {clip.Length}");
        Assert.Equal((22050, 2), (clip.SampleRate, clip.Channels));

        var (samples, rate, channels) = ClipDecoder.DecodeClip(clip);
        Assert.Equal((22050, 2), (rate, channels));
        // Integer division runs left to right: 22050 * 3 / 4 is 16537 frames, times 2 channels is
        // 33074 samples. Reordering the factors could give an odd count.
        Assert.Equal(22050 * 3 / 4 * 2, samples.Length);
        Assert.InRange(samples.Max(), 0.3f, 0.4f); // the tone's peak, 12000 / 32768
        Assert.Empty(_log.Entries);
    }
}
