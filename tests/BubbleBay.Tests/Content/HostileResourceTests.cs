/*
 * Runs the app against a private copy of the shipped resources in which one file is overwritten or
 * deleted, then judges the run by its log. Each test first fills the temporary folder, then
 * damages one file there, and only then builds the AppRun that reads from it. Handlers on
 * SceneLoaded add an AutoplayBot so that rounds are played without scripted taps. The checks
 * afterwards read the captured log entries, from warnings upwards, and look for the name of the
 * damaged file.
 */
using Engine;

namespace BubbleBay.Tests.Content;

/// <summary>
/// The app with one shipped resource replaced by a broken one: ten seconds from the splash, with
/// a played game, go on, and the damage is reported in exactly one warning naming the file.
/// </summary>
public sealed class HostileResourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case has its own folder and
    /// the damage done by one never reaches the next.
    /// </summary>
    private readonly TempFolder _folder = new();
    private string Root => _folder.Path;

    public void Dispose() => _folder.Dispose();


    /// <summary>
    /// Each row holds a label for the failure message, a path relative to the resources folder and
    /// the bytes to put there. The path must be one that ships, because writing to a new name would
    /// raise no error by itself.
    /// </summary>
    public static TheoryData<string, string, byte[]> Replacements => new()
    {
        { "hanging OGG", "audio/sfx/sfx_jingle.ogg", HostileFiles.Read("min_ogg_hang.ogg") },
        { "throwing OGG", "audio/sfx/sfx_jingle.ogg", HostileFiles.Read("ogg_argexc.ogg") },
        { "hanging PNG", "sprites/menu/menu_background.png", HostileFiles.Read("min_png_hang.png") },
        { "PNG of 2^31 pixels", "sprites/menu/menu_background.png", DecoderPng(65536, 32768) },
        { "palette 0", "data/palette.json", HostileFiles.Utf8("0") },
        { "palette []", "data/palette.json", HostileFiles.Utf8("[]") },
        { "itemColors 2", "data/palette.json", HostileFiles.Utf8("{\"itemColors\":2}") },
        { "itemColors [[]]", "data/palette.json", HostileFiles.Utf8("{\"itemColors\":[[]]}") },
        { "itemColors id []", "data/palette.json", HostileFiles.Utf8("{\"itemColors\":[{\"id\":[],\"face\":\"#1B365D\"}]}") },
        { "confetti text", "data/palette.json", HostileFiles.Utf8("{\"confetti\":\"\"}") },
        { "confetti [[]]", "data/palette.json", HostileFiles.Utf8("{\"confetti\":[[]]}") },
        { "items colors [null]", "data/items.json", HostileFiles.Utf8("{\"colors\":[null]}") },
        { "infinite pivot", "sprites/menu/menu_background.sprite.json", HostileFiles.Utf8("{\"pivotX\":1e999}") },
        { "absurd pivot", "sprites/menu/menu_background.sprite.json", HostileFiles.Utf8("{\"pivotY\":-3e30,\"pixelsPerUnit\":0}") },
    };

    /// <summary>Just a PNG header (with a right checksum) claiming this size.</summary>
    private static byte[] DecoderPng(int width, int height)
    {
        // 33 bytes are the 8-byte signature and one IHDR chunk: 4 for the length, 4 for the type,
        // 13 of data and 4 for the checksum. No picture data follows.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // PNG stores numbers big-endian, and the length counts the chunk's data alone, without
        // type and checksum.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // Each side fits an int, but 65536 * 32768 = 2147483648 is one more than an int can hold.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Eight bits a channel and, in the next byte, colour type 6 (RGB with alpha); bytes 26 to
        // 28 stay zero, the standard compression and filter methods and no interlacing.
        b[24] = 8;
        b[25] = 6;
        // The checksum covers type and data, 4 + 13 = 17 bytes from offset 12, but not the length
        // before them.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), PngPicture.Crc32(b.AsSpan(12, 17)));
        return b;
    }

    [Theory]
    [MemberData(nameof(Replacements))]
    public void The_game_goes_on_with_one_warning_naming_the_broken_file(string what, string file, byte[] content)
    {
        CopyShipped();
        var path = Path.Combine(Root, file);
        File.WriteAllBytes(path, content);

        using var run = new AppRun(resourcesRoot: Root);
        // Subscribed before Start so that no scene load is missed. The bot joins only in the game
        // scene; the menu is left to the tap below.
        run.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.Name) new SceneObject(run.Runtime, "Autoplay").AddComponent(new AutoplayBot());
        };
        run.Start(SplashScene.Name);
        // The 10 is a limit in seconds, not a fixed wait.
        run.StepUntilScene(MenuScene.Name, 10);
        run.Step();
        // The enum value is joined as its name, which gives Btn_colores.
        run.Tap("Btn_" + Ctrl_Game.eModo.colores);
        run.RunFor(10);

        var complaints = run.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        // Checked apart from the count below, which would accept an error naming the file as its
        // one complaint.
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
        // Exactly one, so both silence and a warning repeated by every user of the file fail.
        Assert.True(complaints.Count(c => c.Contains(Path.GetFileName(file), StringComparison.Ordinal)) == 1,
            $"{what}: {string.Join(" / ", complaints)}");
        // Without colours the board also says, once each, that its colour lists are short.
        var others = complaints.Where(c => !c.Contains(Path.GetFileName(file), StringComparison.Ordinal)).ToList();
        // Board lines are allowed here, not demanded: Assert.All passes on an empty list.
        if (file.EndsWith("items.json", StringComparison.Ordinal)) Assert.All(others, o => Assert.StartsWith("Board:", o));
        else Assert.Empty(others);
        Assert.Equal(GameScene.Name, run.Scene);
    }

    [Theory]
    [InlineData("en_color_brown")]   // an item's name, asked for in some rounds
    [InlineData("en_praise_1")]      // a praise, drawn after right answers
    public void A_missing_voice_clip_is_reported_once_a_run_however_many_rounds_ask_for_it(string clip)
    {
        CopyShipped();
        // Finds the clip whatever its folder and extension. Single fails when the name is gone or
        // ambiguous, and the dot keeps en_praise_1 from matching a name such as en_praise_10.
        var file = Directory.EnumerateFiles(Root, clip + ".*", SearchOption.AllDirectories).Single();
        File.Delete(file);

        using var run = new AppRun(resourcesRoot: Root);
        // The demo player as the app runs it: it picks a mode in the menu, plays three rounds, goes home.
        var gameVisits = 0;
        run.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == GameScene.Name) gameVisits++;
            if (scene.Name is MenuScene.Name or GameScene.Name) new SceneObject(run.Runtime, "Autoplay").AddComponent(new AutoplayBot());
        };
        run.Start(SplashScene.Name);
        run.RunFor(240);
        var rounds = run.Log.Entries.Count(e => e.Text.Contains(">>INICIAR RONDA", StringComparison.Ordinal));
        // Without several visits and rounds the clip might be asked for too seldom to show a
        // repeated warning.
        Assert.True(gameVisits >= 2 && rounds >= 6, $"{gameVisits} visits to the game and {rounds} rounds");

        var complaints = run.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        // Up to three different complaints pass, but no text may appear twice.
        Assert.True(complaints.Count <= 3 && complaints.Distinct().Count() == complaints.Count, string.Join(" / ", complaints));
        Assert.Contains(complaints, c => c.Contains(clip, StringComparison.Ordinal));
    }

    private void CopyShipped()
    {
        var from = Rig.ShippedResources;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copy refuses to overwrite, so this can fill a folder only once.
            File.Copy(f, to);
        }
    }
}
