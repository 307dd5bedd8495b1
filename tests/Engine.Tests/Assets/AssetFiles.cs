using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Tests.Assets;

/// <summary>Builds small asset files byte by byte, so tests need no committed binaries.</summary>
internal static class AssetFiles
{
    /// <summary>A whole, valid PNG of a transparent RGBA picture of this size.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var raw = new byte[(long)height * (1 + 4L * width)];
        var z = new MemoryStream();
        using (var d = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) d.Write(raw);
        return DecoderTests.Png(width, height, ("IDAT", z.ToArray()), ("IEND", []));
    }

    public sealed record WavChunk(string Id, byte[] Body);

    /// <summary>
    /// A 16-bit PCM WAV; <paramref name="before"/> and <paramref name="between"/> are extra chunks
    /// placed before "fmt " and between "fmt " and "data". A null data size writes 0xFFFFFFFF, as
    /// streaming recorders do.
    /// </summary>
    public static byte[] Wav(int sampleRate, int channels, short[] samples,
        WavChunk[]? before = null, WavChunk[]? between = null, bool unsetDataSize = false)
    {
        var fmt = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), 16);
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);

        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var c in before ?? []) WriteChunk(body, c.Id, c.Body);
        WriteChunk(body, "fmt ", fmt);
        foreach (var c in between ?? []) WriteChunk(body, c.Id, c.Body);
        WriteChunk(body, "data", data, unsetDataSize ? uint.MaxValue : null);

        var file = new MemoryStream();
        file.Write("RIFF"u8);
        Span<byte> size = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)body.Length);
        file.Write(size);
        body.WriteTo(file);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string id, byte[] body, uint? sizeField = null)
    {
        Span<byte> head = stackalloc byte[8];
        System.Text.Encoding.ASCII.GetBytes(id, head);
        BinaryPrimitives.WriteUInt32LittleEndian(head[4..], sizeField ?? (uint)body.Length);
        s.Write(head);
        s.Write(body);
        if (body.Length % 2 == 1) s.WriteByte(0);
    }

    /// <summary>A sine tone, to give encoders something real to compress.</summary>
    public static short[] Tone(int sampleRate, int channels, int frames, double hz = 440)
    {
        var samples = new short[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var v = (short)(Math.Sin(2 * Math.PI * hz * f / sampleRate) * 12000);
            for (var c = 0; c < channels; c++) samples[f * channels + c] = v;
        }
        return samples;
    }

    private static readonly Lazy<bool> SoxWritesVorbis = new(() =>
    {
        try
        {
            var start = new ProcessStartInfo("sox", "--help") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(start);
            if (p is null) return false;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return text.Split(' ', '\n').Contains("vorbis");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public static bool CanMakeOgg => SoxWritesVorbis.Value;

    /// <summary>Converts a WAV file to OGG Vorbis with sox.</summary>
    public static void WavToOgg(string wavPath, string oggPath)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true };
        start.ArgumentList.Add(wavPath);
        start.ArgumentList.Add(oggPath);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("sox failed: " + err);
    }
}

/// <summary>A test that needs sox with Ogg Vorbis support to make its OGG file; skipped (and says so) without it.</summary>
public sealed class OggFactAttribute : FactAttribute
{
    public OggFactAttribute()
    {
        if (!AssetFiles.CanMakeOgg) Skip = "sox with Ogg Vorbis support is not installed (apt-get install sox libsox-fmt-base)";
    }
}
