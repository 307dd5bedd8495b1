using System.Text;
using Engine.Tests.Storage;

namespace Engine.Tests.Assets;

/// <summary>Clip lengths from the asset tools' manifest: used only while it matches the file.</summary>
public sealed class ClipManifestTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    // manifest's byte count (+ the real size), its claimed frames, expected seconds (null: the file's own)
    [InlineData(0, 99 * 22050L, 99f)]      // listed with the file's size: the manifest's length, no read
    [InlineData(1, 99 * 22050L, null)]     // the file changed since: read from the file
    [InlineData(0, -5L, null)]             // an impossible entry: read from the file
    public void The_manifest_gives_a_clip_its_length_only_while_the_file_is_unchanged(int extraBytes, long frames, float? expected)
    {
        var ogg = DecoderTests.File("seed_pop.ogg");
        _folder.Write("resources/audio/pop.ogg", ogg);
        var json = $$"""{ "clips": { "audio/pop.ogg": { "bytes": {{ogg.Length + extraBytes}}, "frames": {{frames}}, "rate": 22050, "channels": 1 } } }""";
        _folder.Write("resources/" + Resources.ClipManifestPath, Encoding.UTF8.GetBytes(json));
        var real = OggVorbis.ReadInfo(ogg);

        var clip = new Resources(_folder.File("resources")).LoadClip("pop");

        Assert.NotNull(clip);
        Assert.Equal(expected ?? (float)real.Seconds, clip.Length, 4);
    }

    [Fact]
    public void A_broken_manifest_warns_once_and_lengths_come_from_the_files()
    {
        var ogg = DecoderTests.File("seed_pop.ogg");
        _folder.Write("resources/audio/pop.ogg", ogg);
        _folder.Write("resources/audio/pop2.ogg", ogg);
        _folder.Write("resources/" + Resources.ClipManifestPath, Encoding.UTF8.GetBytes("{ \"clips\": [ 1, 2"));
        var r = new Resources(_folder.File("resources"));

        Assert.Equal((float)OggVorbis.ReadInfo(ogg).Seconds, r.LoadClip("pop")!.Length, 4);
        Assert.NotNull(r.LoadClip("pop2"));
        Assert.Single(_log.Warnings, w => w.Contains("clips.json", StringComparison.Ordinal));
    }
}
