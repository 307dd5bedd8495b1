namespace Engine.Tests.Assets;

/// <summary>Long clips decoded as they play: the same sound as decoding it whole, bounded on bad files.</summary>
public sealed class OggStreamTests
{
    private static float[] ReadAll(OggStream stream, int chunkFrames)
    {
        var buffer = new float[chunkFrames * stream.Info.Channels];
        var all = new List<float>();
        int n;
        while ((n = stream.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    [Theory]
    [InlineData(1)]      // odd, tiny reads
    [InlineData(333)]
    [InlineData(4096)]   // what the sound device asks for
    public void Streamed_samples_equal_the_whole_decode_and_a_rewind_plays_them_again(int chunkFrames)
    {
        var data = DecoderTests.File("seed_pop.ogg");
        var (whole, rate, channels) = OggVorbis.Decode(data);
        using var stream = new OggStream(data);
        Assert.Equal((rate, channels), (stream.Info.SampleRate, stream.Info.Channels));
        Assert.Equal(whole, ReadAll(stream, chunkFrames));
        Assert.Equal(0, stream.Read(new float[64]));
        stream.Rewind();
        Assert.Equal(whole, ReadAll(stream, chunkFrames));
    }

    [Theory]
    [InlineData("min_ogg_hang.ogg")]
    [InlineData("ogg_argexc.ogg")]
    public void A_file_that_broke_the_decoder_is_refused_or_ends_in_bounded_time(string file)
    {
        var data = DecoderTests.File(file);
        // Either opening refuses it, or reading ends: never a hang or another exception.
        var outcome = DecoderTests.Within<Exception?>(() =>
        {
            try
            {
                using var stream = new OggStream(data);
                ReadAll(stream, 4096);
                return null;
            }
            catch (InvalidDataException e) { return e; }
        });
        Assert.True(outcome is null or InvalidDataException);
    }
}
