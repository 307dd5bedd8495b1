using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>What a sound file holds, read from its headers without decoding it.</summary>
internal readonly record struct ClipInfo(float Length, int SampleRate, int Channels);

/// <summary>
/// Reads WAV (PCM 8/16/24/32-bit or 32-bit float) and OGG Vorbis files. The engine only needs the
/// length (so a silent host ends clips on time); the desktop host decodes samples for the device.
/// </summary>
public static class ClipDecoder
{
    /// <summary>
    /// Decodes the clip's file to interleaved samples in [-1, 1]. A clip without a file, or one
    /// that cannot be read, logs an error and gives no samples.
    /// </summary>
    public static (float[] samples, int sampleRate, int channels) DecodeClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Path is null) return ([], clip.SampleRate, clip.Channels);
        try
        {
            return IsOgg(clip.Path) ? DecodeOgg(clip.Path) : DecodeWav(clip.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"Could not decode sound {clip.Path}: {e.Message}");
            return ([], clip.SampleRate, clip.Channels);
        }
    }

    /// <summary>Reads the length, rate and channels; throws InvalidDataException for a file it does not understand.</summary>
    internal static ClipInfo ReadInfo(string path)
    {
        if (IsOgg(path))
        {
            using var reader = OpenOgg(path);
            return new ClipInfo((float)((double)reader.TotalSamples / reader.SampleRate), reader.SampleRate, reader.Channels);
        }
        using var stream = File.OpenRead(path);
        var wav = ReadWavHeader(stream);
        return new ClipInfo((float)((double)wav.Frames / wav.SampleRate), wav.SampleRate, wav.Channels);
    }

    private static bool IsOgg(string path) => path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    private static VorbisReader OpenOgg(string path)
    {
        try
        {
            return new VorbisReader(path);
        }
        catch (Exception e) when (IsVorbisFailure(e))
        {
            throw new InvalidDataException("not an Ogg Vorbis file: " + e.Message, e);
        }
    }

    // NVorbis reports a file it cannot read with several kinds of exception.
    private static bool IsVorbisFailure(Exception e) =>
        e is ArgumentException or InvalidOperationException or InvalidDataException or EndOfStreamException
            or IndexOutOfRangeException or NotSupportedException;

    private static (float[], int, int) DecodeOgg(string path)
    {
        using var reader = OpenOgg(path);
        var total = reader.TotalSamples * reader.Channels;
        var samples = new List<float>(total is > 0 and < int.MaxValue ? (int)total : 0);
        var buffer = new float[4096 * reader.Channels];
        try
        {
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (IsVorbisFailure(e))
        {
            throw new InvalidDataException("damaged Ogg Vorbis data: " + e.Message, e);
        }
        return (samples.ToArray(), reader.SampleRate, reader.Channels);
    }

    private readonly record struct WavHeader(int Format, int Channels, int SampleRate, int BitsPerSample,
        int BlockAlign, long DataOffset, long Frames);

    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Walks the RIFF chunks up to "data", skipping any others (LIST, fact, cue, ...).</summary>
    private static WavHeader ReadWavHeader(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (s.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0, align = 0;
        var haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (s.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var id = chunk[..4];
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var start = s.Position;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the fmt chunk is too short");
                var n = s.ReadAtLeast(fmt[..(int)Math.Min(size, 40)], (int)Math.Min(size, 40), throwOnEndOfStream: false);
                if (n < 16) throw new InvalidDataException("the fmt chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (format == FormatExtensible && n >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the fmt chunk");
                var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
                if (!supported) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
                if (channels <= 0 || rate <= 0 || align != channels * bits / 8)
                    throw new InvalidDataException("inconsistent fmt chunk");
                // Streaming writers leave the size unset (0 or 0xFFFFFFFF); the file's end bounds it.
                var available = s.Length - start;
                var bytes = size == 0 || size > available ? available : size;
                return new WavHeader(format, channels, rate, bits, align, start, bytes / align);
            }
            // Chunks are padded to an even size.
            s.Position = start + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no fmt chunk");
    }

    private static (float[], int, int) DecodeWav(string path)
    {
        using var s = File.OpenRead(path);
        var h = ReadWavHeader(s);
        var bytes = new byte[h.Frames * h.BlockAlign];
        s.Position = h.DataOffset;
        s.ReadExactly(bytes);
        var bytesPerSample = h.BitsPerSample / 8;
        var samples = new float[bytes.Length / bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var b = bytes.AsSpan(i * bytesPerSample, bytesPerSample);
            samples[i] = (h.Format, h.BitsPerSample) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (_, 8) => (b[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (_, 24) => ((b[0] << 8 | b[1] << 16 | b[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return (samples, h.SampleRate, h.Channels);
    }
}
