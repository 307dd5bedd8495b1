using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>What an Ogg Vorbis file holds, read from its pages without decoding it.</summary>
/// <param name="Frames">Samples per channel, from the last page's granule position.</param>
public readonly record struct OggInfo(long Frames, int SampleRate, int Channels)
{
    public double Seconds => (double)Frames / SampleRate;
}

/// <summary>
/// Ogg Vorbis files read under fixed bounds, so a damaged or hostile file costs a bounded amount of
/// time and memory and ends in an <see cref="InvalidDataException"/>, never a hang or another
/// exception. Plain functions over bytes: safe to call from any thread.
/// </summary>
/// <remarks>
/// The page walk checks every page (capture pattern, version, length, checksum, one logical
/// stream, rising sequence numbers, granule positions that never fall) before the Vorbis decoder
/// sees the file. The decoder is never asked for the total length (it searches backwards through
/// the pages, which a crafted file can make endless); the length comes from the walk, and decoding
/// stops at that many samples.
/// </remarks>
public static class OggVorbis
{
    /// <summary>The largest file read at all (the longest music loop is well under 1 MB).</summary>
    public const int MaxFileBytes = 32 << 20;
    public const int MaxPages = 1 << 20;
    /// <summary>The most samples (all channels) a clip may hold: about 11 minutes of 48 kHz stereo.</summary>
    public const long MaxSamples = 1 << 26;
    public const int MaxChannels = 8;
    public const int MaxSampleRate = 192_000;

    private const int PageHeaderBytes = 27;
    // A Vorbis block is at most 8192 samples; the decoder may give up to one block past the last granule.
    private const int BlockSlack = 8192;

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Reads the length, rate and channels from the pages and the identification header.</summary>
    public static OggInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"larger than {MaxFileBytes >> 20} MB");
        if (data.Length < PageHeaderBytes || !data[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");

        var pos = 0;
        var pages = 0;
        uint serial = 0;
        long lastSequence = -1;
        long lastGranule = -1;
        var channels = 0;
        var rate = 0;
        var ended = false;
        while (pos < data.Length)
        {
            if (++pages > MaxPages) throw new InvalidDataException($"more than {MaxPages} pages");
            if (ended) throw new InvalidDataException("data after the end-of-stream page");
            var rest = data[pos..];
            if (rest.Length < PageHeaderBytes || !rest[..4].SequenceEqual("OggS"u8))
                throw new InvalidDataException($"page {pages} is damaged (at byte {pos})");
            if (rest[4] != 0) throw new InvalidDataException($"page {pages} has an unknown version {rest[4]}");
            var flags = rest[5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(rest[6..]);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(rest[14..]);
            var sequence = BinaryPrimitives.ReadUInt32LittleEndian(rest[18..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(rest[22..]);
            int segments = rest[26];
            if (rest.Length < PageHeaderBytes + segments) throw new InvalidDataException($"page {pages} is cut short");
            var bodyBytes = 0;
            foreach (var lacing in rest.Slice(PageHeaderBytes, segments)) bodyBytes += lacing;
            var pageBytes = PageHeaderBytes + segments + bodyBytes;
            if (rest.Length < pageBytes) throw new InvalidDataException($"page {pages} is cut short");
            var page = rest[..pageBytes];
            if (Crc(page) != crc) throw new InvalidDataException($"page {pages} fails its checksum");

            var first = pages == 1;
            if (first != ((flags & 0x02) != 0)) throw new InvalidDataException(first ? "the first page does not begin a stream" : "a second stream begins");
            if (first) serial = pageSerial;
            else if (pageSerial != serial) throw new InvalidDataException("more than one stream");
            if (sequence <= lastSequence) throw new InvalidDataException($"page {pages} repeats or goes back in sequence");
            lastSequence = sequence;
            if (granule != -1)
            {
                if (granule < 0 || granule < lastGranule) throw new InvalidDataException($"page {pages} goes back in time");
                lastGranule = granule;
            }
            ended = (flags & 0x04) != 0;

            if (first) (channels, rate) = ReadIdentification(page[(PageHeaderBytes + segments)..], segments > 0 ? rest[PageHeaderBytes] : 0);
            pos += pageBytes;
        }
        if (lastGranule < 0) throw new InvalidDataException("no audio pages");
        if (lastGranule > MaxSamples / channels) throw new InvalidDataException($"claims {lastGranule} samples per channel, more than a clip may hold");
        return new OggInfo(lastGranule, rate, channels);
    }

    /// <summary>
    /// Checks the pages, then lets the Vorbis decoder read its three headers: a file that passes
    /// is one the decoder can open.
    /// </summary>
    public static OggInfo Check(byte[] data)
    {
        var info = ReadInfo(data);
        Guarded(() =>
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            if (reader.Channels != info.Channels || reader.SampleRate != info.SampleRate)
                throw new InvalidDataException("the headers disagree");
            return 0;
        });
        return info;
    }

    /// <summary>Decodes the whole file to interleaved samples in [-1, 1].</summary>
    public static (float[] samples, int sampleRate, int channels) Decode(byte[] data)
    {
        var info = ReadInfo(data);
        return Guarded(() =>
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            if (reader.Channels != info.Channels || reader.SampleRate != info.SampleRate)
                throw new InvalidDataException("the headers disagree");
            var limit = (info.Frames + BlockSlack) * info.Channels;
            // Grown as the decoder delivers, so a small file that claims a long clip costs no more than it holds.
            var samples = new float[Math.Min(limit, 1 << 18)];
            var buffer = new float[4096 * info.Channels];
            long filled = 0;
            int read;
            while (filled < limit && (read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                var keep = (int)Math.Min(read, limit - filled);
                if (filled + keep > samples.Length) Array.Resize(ref samples, (int)Math.Min(limit, Math.Max(filled + keep, samples.Length * 2L)));
                buffer.AsSpan(0, keep).CopyTo(samples.AsSpan((int)filled));
                filled += keep;
            }
            // The last granule position says where the audio ends; the decoder's last block runs past it.
            var frames = Math.Min(filled / info.Channels, info.Frames);
            if (frames * info.Channels != samples.Length) Array.Resize(ref samples, (int)(frames * info.Channels));
            return (samples, info.SampleRate, info.Channels);
        });
    }

    /// <summary>Runs the decoder; whatever it throws for damaged data comes out as InvalidDataException.</summary>
    private static T Guarded<T>(Func<T> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException("damaged Vorbis data: " + e.Message, e);
        }
    }

    private static (int channels, int rate) ReadIdentification(ReadOnlySpan<byte> body, int firstPacketBytes)
    {
        // Packet type 1, "vorbis", version 0, channels, rate, three bit rates, block sizes, framing bit.
        if (firstPacketBytes != 30 || body.Length < 30 || body[0] != 1 || !body[1..7].SequenceEqual("vorbis"u8))
            throw new InvalidDataException("no Vorbis identification header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(body[7..]) != 0) throw new InvalidDataException("an unknown Vorbis version");
        int channels = body[11];
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(body[12..]);
        if (channels is 0 or > MaxChannels) throw new InvalidDataException($"{channels} channels");
        if (rate is 0 or > MaxSampleRate) throw new InvalidDataException($"a sample rate of {rate}");
        var small = body[28] & 0x0F;
        var large = body[28] >> 4;
        if (small < 6 || large > 13 || small > large || (body[29] & 1) == 0) throw new InvalidDataException("bad Vorbis block sizes");
        return (channels, (int)rate);
    }

    /// <summary>The Ogg page checksum: CRC-32 with polynomial 0x04C11DB7, no reflection, the checksum field read as zero.</summary>
    public static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }
}
