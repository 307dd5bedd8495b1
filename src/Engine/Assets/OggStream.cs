using NVorbis;

namespace Engine;

/// <summary>
/// An Ogg Vorbis file decoded a little at a time, for long clips such as music: only the file's
/// bytes are held, never the whole decoded sound. The file is checked page by page first
/// (<see cref="OggVorbis.ReadInfo"/>), the decoder stops at the length the pages give, and whatever
/// the decoder throws for damaged data comes out as <see cref="InvalidDataException"/>.
/// Not thread-safe: one reader per voice.
/// </summary>
public sealed class OggStream : IDisposable
{
    private readonly byte[] _data;
    private VorbisReader _reader;
    private long _framesLeft;

    /// <summary>Checks the file's pages and opens the decoder; throws InvalidDataException for a file it cannot play.</summary>
    public OggStream(byte[] data)
    {
        _data = data;
        Info = OggVorbis.ReadInfo(data);
        _reader = Open();
        _framesLeft = Info.Frames;
    }

    public OggInfo Info { get; }

    /// <summary>
    /// Fills <paramref name="buffer"/> with interleaved samples in [-1, 1] from where the last read
    /// stopped; returns how many it wrote (whole frames), 0 at the end of the clip.
    /// </summary>
    public int Read(float[] buffer)
    {
        if (_framesLeft <= 0) return 0;
        var channels = Info.Channels;
        var wanted = (int)Math.Min(buffer.Length / channels, _framesLeft) * channels;
        if (wanted <= 0) return 0;
        int read;
        try { read = _reader.ReadSamples(buffer, 0, wanted); }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException("damaged Vorbis data: " + e.Message, e);
        }
        read -= read % channels;
        if (read <= 0) _framesLeft = 0;
        else _framesLeft -= read / channels;
        return Math.Max(0, read);
    }

    /// <summary>Starts again from the first sample (a loop).</summary>
    public void Rewind()
    {
        _reader.Dispose();
        _reader = Open();
        _framesLeft = Info.Frames;
    }

    private VorbisReader Open()
    {
        try
        {
            var reader = new VorbisReader(new MemoryStream(_data, writable: false), closeOnDispose: true);
            if (reader.Channels != Info.Channels || reader.SampleRate != Info.SampleRate)
            {
                reader.Dispose();
                throw new InvalidDataException("the headers disagree");
            }
            return reader;
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException("damaged Vorbis data: " + e.Message, e);
        }
    }

    public void Dispose() => _reader.Dispose();
}
