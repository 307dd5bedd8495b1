/*
 * Builds small PNG and WAV files byte by byte, so the tests need no stored media. The PNG path
 * lays out raw rows, compresses them and wraps them in checksummed chunks; the WAV path writes a
 * fixed header and then the samples.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Desktop.Tests;

/// <summary>Writes the small PNG and WAV files the window tests draw and play.</summary>
public static class FixtureFiles
{
    /// <summary>An RGBA PNG (no filtering) from a pixel function.</summary>
    public static void WritePng(string path, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        // A row is one filter byte and four bytes a pixel, so a 2 by 2 image takes 2 * (1 + 8) =
        // 18 bytes.
        var raw = new byte[height * (1 + width * 4)];
        var o = 0;
        for (var y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw[o++] = r; raw[o++] = g; raw[o++] = b; raw[o++] = a;
            }
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, as that writes out its tail;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. PNG wants both
    /// big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(typeBytes);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32([.. typeBytes, .. data]));
        s.Write(word);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, lowest bit first, inverted at the start and the end.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A mono 16-bit WAV of a soft sine tone.</summary>
    public static void WriteWav(string path, float seconds, int rate = 22050)
    {
        var frames = (int)(seconds * rate);
        using var s = File.Create(path);
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // RIFF counts what follows its first 8 bytes: the other 36 header bytes and two bytes for
        // each frame.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        // Amplitude 6000 stays well inside the 16-bit range.
        for (var i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 440f * MathF.Tau / rate) * 6000));
    }
}
