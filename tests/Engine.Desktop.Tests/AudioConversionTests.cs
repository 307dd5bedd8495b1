/*
 * Checks the audio device's pure conversions, of playback rate, sample format and channel count,
 * without opening a device.
 */
namespace Engine.Desktop.Tests;

public class AudioConversionTests
{
    /// <summary>
    /// Pitch is the base-2 logarithm of the rate, so 1.5 gives 0.585. Zero and negative rates have
    /// no logarithm and take the lower limit.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(1.5f, 0.585f)]
    [InlineData(4f, 1f)]      // beyond an octave: held at the device's limit
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]
    [InlineData(-2f, -1f)]
    public void A_rate_factor_becomes_octaves_within_the_devices_range(float rate, float octaves) =>
        Assert.Equal(octaves, DesktopAudioDevice.ToMonoGamePitch(rate), 3);

    [Fact]
    public void Samples_become_16_bit_pcm_clipped_at_full_scale()
    {
        var pcm = DesktopAudioDevice.ToPcm16([0f, 1f, -1f, 1.5f, -2f, 0.5f, float.NaN]);
        // Joins each low byte with the high byte after it.
        var values = Enumerable.Range(0, pcm.Length / 2).Select(i => (short)(pcm[2 * i] | pcm[2 * i + 1] << 8)).ToArray();
        Assert.Equal([0, 32767, -32767, 32767, -32768, 16384, 0], values.Select(v => (int)v));
    }

    [Fact]
    public void More_than_two_channels_keep_the_front_pair()
    {
        float[] surround = [1, 2, 3, 4, 5, 6];
        // With three channels a frame, samples 3 and 6 are dropped.
        Assert.Equal([1f, 2f, 4f, 5f], DesktopAudioDevice.ToStereo(surround, 3));
    }
}
