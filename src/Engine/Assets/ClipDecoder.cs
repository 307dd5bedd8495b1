using System.Buffers.Binary;

namespace Engine;

/// <summary>What a sound file holds, read from its headers without decoding it.</summary>
public readonly record struct ClipInfo(float Length, int SampleRate, int Channels);

/// <summary>
/// Reads WAV (PCM 8/16/24/32-bit or 32-bit float) and OGG Vorbis files. The engine only needs the
/// length (so a silent host ends clips on time); the desktop host decodes samples for the device.
/// </summary>
public static class ClipDecoder
{
    /// <summary>
    /// Decodes the clip's file to interleaved samples in [-1, 1]. A clip without a file, or one
    /// that cannot be read, writes one warning naming the file and gives no samples.
    /// </summary>
    public static (float[] samples, int sampleRate, int channels) DecodeClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Path is null) return ([], clip.SampleRate, clip.Channels);
        try
        {
            return DecodeFile(clip.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Sound {clip.Path} cannot be decoded ({e.Message}); it stays silent.");
            return ([], clip.SampleRate, clip.Channels);
        }
    }

    /// <summary>The largest WAV file read (OGG files have their own, smaller limit).</summary>
    public const int MaxWavBytes = 256 << 20;

    /// <summary>
    /// Reads the length, rate and channels, checking as much of the file as can be checked without
    /// decoding it all; throws InvalidDataException for a file it does not understand. Safe on any thread.
    /// </summary>
    public static ClipInfo ReadInfo(string path)
    {
        if (IsOgg(path))
        {
            var info = OggVorbis.Check(BoundedFile.ReadAll(path, OggVorbis.MaxFileBytes));
            return new ClipInfo((float)info.Seconds, info.SampleRate, info.Channels);
        }
        using var stream = File.OpenRead(path);
        if (stream.Length > MaxWavBytes) throw new InvalidDataException($"larger than {MaxWavBytes >> 20} MB");
        var wav = ReadWavHeader(stream);
        return new ClipInfo((float)((double)wav.Frames / wav.SampleRate), wav.SampleRate, wav.Channels);
    }

    /// <summary>Decodes a file to interleaved samples; throws InvalidDataException or IOException. Safe on any thread.</summary>
    public static (float[] samples, int sampleRate, int channels) DecodeFile(string path) =>
        IsOgg(path) ? OggVorbis.Decode(BoundedFile.ReadAll(path, OggVorbis.MaxFileBytes)) : DecodeWav(path);

    private static bool IsOgg(string path) => path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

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
        if (s.Length > MaxWavBytes) throw new InvalidDataException($"larger than {MaxWavBytes >> 20} MB");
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
