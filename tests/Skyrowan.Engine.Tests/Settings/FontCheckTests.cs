/*
 * Checks that FontCheck accepts intact fonts and refuses damaged ones with a fitting reason. One
 * test runs it over the TrueType fonts installed on the system. The other reads one known font,
 * confirms that it passes, breaks it in a single way through Damaged and looks for the expected
 * words in the problem text. Entry and Table find the bytes to break by reading the font's own
 * table directory. Where the fonts are missing, the tests are reported as skipped.
 */
using System.Buffers.Binary;
using Skyrowan.Engine.Settings;

namespace Skyrowan.Engine.Tests.Settings;

/// <summary>Font bytes are checked before the native loader, which would crash the game on a truncated or malformed font.</summary>
public sealed class FontCheckTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Each kind is paired with its expected reason in the test's inline data and with its edit in
    /// Damaged, where a kind without a case falls to the default and yields bytes that are no font.
    /// </summary>
    public enum Damage
    {
        TruncatedToHalf,
        TruncatedInsideTheDirectory,
        TableOffsetPastTheEnd,
        GlyphIndexPastItsTable,
        CharacterMapSubtableOutside,
        NoGlyphTable,
        NotAFont,
    }

    [SkippableFact]
    public void Every_font_the_system_has_passes()
    {
        Skip.IfNot(Directory.Exists("/usr/share/fonts"), "no system fonts here");
        var fonts = Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories);
        Skip.If(fonts.Length == 0, "no TrueType fonts here");

        foreach (var font in fonts)
            Assert.True(FontCheck.TryCheck(File.ReadAllBytes(font), out var problem), $"{font}: {problem}");
    }

    [SkippableTheory]
    [InlineData(Damage.TruncatedToHalf, "lies outside the file")]
    [InlineData(Damage.TruncatedInsideTheDirectory, "table directory runs past the end")]
    [InlineData(Damage.TableOffsetPastTheEnd, "lies outside the file")]
    [InlineData(Damage.GlyphIndexPastItsTable, "glyph index points outside the glyph table")]
    [InlineData(Damage.CharacterMapSubtableOutside, "character map subtable lies outside the map")]
    [InlineData(Damage.NoGlyphTable, "it has no 'glyf' table")]
    [InlineData(Damage.NotAFont, "not a TrueType or OpenType font")]
    public void A_damaged_font_is_refused_with_the_reason(Damage damage, string reason)
    {
        Skip.IfNot(File.Exists(DejaVu), "the test font is not installed");
        var font = File.ReadAllBytes(DejaVu);
        // The untouched font has to pass first, so that the refusal below can only come from the
        // damage.
        Assert.True(FontCheck.TryCheck(font, out var intact), intact);

        var damaged = Damaged(font, damage);

        Assert.False(FontCheck.TryCheck(damaged, out var problem), "the damaged font should be refused");
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    private static byte[] Damaged(byte[] font, Damage damage)
    {
        var bytes = (byte[])font.Clone();
        switch (damage)
        {
            case Damage.TruncatedToHalf:
                return bytes[..(bytes.Length / 2)];
            case Damage.TruncatedInsideTheDirectory:
                // The directory starts at byte 12 with 16 bytes an entry, so a cut at 40 falls
                // inside the second entry, which ends at 44.
                return bytes[..40];
            case Damage.TableOffsetPastTheEnd:
                // Byte 8 of a directory entry holds the table's offset. Moved to two bytes before
                // the end of the file, the table's unchanged length runs past it.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(Entry(bytes, "hmtx") + 8), (uint)bytes.Length - 2);
                return bytes;
            case Damage.GlyphIndexPastItsTable:
            {
                var (loca, length) = Table(bytes, "loca");
                // The last four bytes of the table become 7F FF FF FF. A font with four-byte glyph
                // offsets reads them as one final offset of 0x7FFFFFFF, far beyond its glyph
                // table.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(loca + length - 4), uint.MaxValue / 2);
                BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(loca + length - 2), ushort.MaxValue);
                return bytes;
            }
            case Damage.CharacterMapSubtableOutside:
            {
                var (cmap, _) = Table(bytes, "cmap");
                // The map's header takes 4 bytes, and the first record holds two 16-bit ids before
                // its 32-bit offset, which puts that offset at byte 8.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(cmap + 8), 0x7FFF_0000);
                return bytes;
            }
            case Damage.NoGlyphTable:
                // Changing the tag's first letter makes the lookup of glyf fail while the table's
                // data and the number of entries stay as they were.
                bytes[Entry(bytes, "glyf")] = (byte)'x';
                return bytes;
            default:
                return "<html>not a font</html>"u8.ToArray();
        }
    }

    /// <summary>
    /// Returns the position of the table's directory entry, not of the table itself. The entry
    /// count is the 16-bit number at byte 4; entry 2, for example, is at 12 + 32 = 44. A missing
    /// tag throws, so a case cannot go on with the wrong bytes.
    /// </summary>
    private static int Entry(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var at = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
                return at;
        }
        throw new InvalidOperationException($"the test font has no {tag} table");
    }

    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        var at = Entry(font, tag);
        // An entry holds the tag, a checksum, the offset and the length, four bytes each and
        // big-endian, so the last two are at 8 and 12.
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
    }
}
