using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// TrueType and OpenType font files read under a size limit, with the table directory checked
/// before a rasteriser sees the bytes: every table must lie inside the file. Safe on any thread.
/// </summary>
public static class FontFile
{
    public const int MaxFileBytes = 32 << 20;
    private const int MaxTables = 512;

    /// <summary>The file's bytes; InvalidDataException when it is too large or not a font.</summary>
    public static byte[] Read(string path)
    {
        var data = BoundedFile.ReadAll(path, MaxFileBytes);
        Check(data);
        return data;
    }

    /// <summary>Checks the header and table directory of a single font (not a collection).</summary>
    public static void Check(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("too short for a font");
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        // 0x00010000 and "true": TrueType outlines; "OTTO": CFF outlines.
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) throw new InvalidDataException("not a TrueType or OpenType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables is 0 or > MaxTables) throw new InvalidDataException($"a font with {tables} tables");
        if (data.Length < 12 + 16 * tables) throw new InvalidDataException("the font's table directory is cut short");
        var required = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
                throw new InvalidDataException("a font table lies outside the file");
            var name = BinaryPrimitives.ReadUInt32BigEndian(record);
            if (name is 0x636D6170u or 0x68656164u or 0x68686561u or 0x686D7478u or 0x6D617870u) required++; // cmap head hhea hmtx maxp
        }
        if (required < 5) throw new InvalidDataException("the font lacks a table every font needs");
    }
}
