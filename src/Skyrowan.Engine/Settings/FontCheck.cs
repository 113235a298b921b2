using System.Buffers.Binary;
using System.Globalization;

namespace Skyrowan.Engine.Settings;

/// <summary>
/// Checks font bytes from the system before the native font loader sees them. That loader trusts every offset
/// and length a font states, so a truncated file or one with a table pointing past its end crashes the process
/// instead of failing. This reads the table directory with bounds on every offset: the tables within the file,
/// the ones a font needs present and long enough, the glyph index within its table, the character map's
/// subtables within the map. Never throws.
/// </summary>
public static class FontCheck
{
    /// <summary>Largest font file read: 32 MiB (the UI font is well under 1 MiB).</summary>
    public const int MaxFontBytes = 32 * 1024 * 1024;

    /// <summary>True when <paramref name="data"/> is a TrueType or OpenType font whose structure holds; else false with the reason.</summary>
    public static bool TryCheck(byte[] data, out string problem)
    {
        ArgumentNullException.ThrowIfNull(data);
        problem = string.Empty;
        var span = (ReadOnlySpan<byte>)data;
        if (span.Length < 12)
            return Fail("shorter than a font's header", out problem);
        var version = BinaryPrimitives.ReadUInt32BigEndian(span);
        var cff = version == 0x4F54544F; // "OTTO": outlines in a CFF table
        if (version is not (0x00010000 or 0x74727565) && !cff)
            return Fail("not a TrueType or OpenType font", out problem);
        int count = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        if (count is 0 or > 128)
            return Fail(string.Create(CultureInfo.InvariantCulture, $"a table count of {count}"), out problem);
        if (12L + (16L * count) > span.Length)
            return Fail("its table directory runs past the end of the file", out problem);

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var entry = span.Slice(12 + (16 * i), 16);
            var tag = string.Create(4, entry.ToArray(), static (chars, bytes) =>
            {
                for (var k = 0; k < 4; k++)
                    chars[k] = (char)bytes[k];
            });
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > span.Length)
                return Fail($"its table '{tag}' lies outside the file", out problem);
            tables[tag] = ((int)offset, (int)length);
        }

        string[] required = cff ? ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        foreach (var tag in required)
        {
            if (!tables.ContainsKey(tag))
                return Fail($"it has no '{tag.TrimEnd()}' table", out problem);
        }

        if (tables["head"].Length < 54 || tables["hhea"].Length < 36 || tables["maxp"].Length < 6 || tables["cmap"].Length < 4)
            return Fail("a header table is shorter than its fields", out problem);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(tables["maxp"].Offset + 4)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(span[(tables["hhea"].Offset + 34)..]);
        if (glyphs == 0 || metrics == 0 || metrics > glyphs || tables["hmtx"].Length < (4L * metrics) + (2L * (glyphs - metrics)))
            return Fail("its glyph metrics do not match its glyph count", out problem);
        if (!cff && !CheckGlyphIndex(span, tables, glyphs, out problem))
            return false;
        return CheckCharacterMap(span, tables["cmap"], out problem);
    }

    /// <summary>The glyph index ('loca') holds one entry per glyph and one more, each within the glyph table, never going back.</summary>
    private static bool CheckGlyphIndex(ReadOnlySpan<byte> span, Dictionary<string, (int Offset, int Length)> tables, int glyphs, out string problem)
    {
        problem = string.Empty;
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(span[(tables["head"].Offset + 50)..]) != 0;
        var (offset, length) = tables["loca"];
        var entry = longOffsets ? 4 : 2;
        if (length < (long)entry * (glyphs + 1))
            return Fail("its glyph index is shorter than its glyph count", out problem);
        var glyf = tables["glyf"].Length;
        long previous = 0;
        for (var i = 0; i <= glyphs; i++)
        {
            long at = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(span[(offset + (4 * i))..])
                : 2L * BinaryPrimitives.ReadUInt16BigEndian(span[(offset + (2 * i))..]);
            if (at < previous || at > glyf)
                return Fail("its glyph index points outside the glyph table", out problem);
            previous = at;
        }
        return true;
    }

    /// <summary>Every subtable of the character map starts inside the map and its stated length stays inside it.</summary>
    private static bool CheckCharacterMap(ReadOnlySpan<byte> span, (int Offset, int Length) cmap, out string problem)
    {
        problem = string.Empty;
        var map = span.Slice(cmap.Offset, cmap.Length);
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(map[2..]);
        if (subtables == 0 || 4L + (8L * subtables) > map.Length)
            return Fail("its character map has no room for its subtables", out problem);
        for (var i = 0; i < subtables; i++)
        {
            long at = BinaryPrimitives.ReadUInt32BigEndian(map[(4 + (8 * i) + 4)..]);
            if (at + 4 > map.Length)
                return Fail("a character map subtable lies outside the map", out problem);
            int format = BinaryPrimitives.ReadUInt16BigEndian(map[(int)at..]);
            long stated = format switch
            {
                0 or 2 or 4 or 6 => BinaryPrimitives.ReadUInt16BigEndian(map[((int)at + 2)..]),
                8 or 10 or 12 or 13 when at + 8 <= map.Length => BinaryPrimitives.ReadUInt32BigEndian(map[((int)at + 4)..]),
                14 when at + 6 <= map.Length => BinaryPrimitives.ReadUInt32BigEndian(map[((int)at + 2)..]),
                _ => -1,
            };
            if (stated < 0 || at + stated > map.Length)
                return Fail("a character map subtable runs past the end of the map", out problem);
        }
        return true;
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
