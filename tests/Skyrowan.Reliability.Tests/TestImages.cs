/*
 * Builds small PNG and BMP files byte by byte, decodes two embedded JPEGs, and makes altered
 * copies for tests of image checks. Png assembles its chunks through Chunk, which adds the length
 * and the checksum from Crc32. The altering methods clone their input and overwrite header fields
 * at offsets fixed by the format or found by walking it, so the caller's array stays unchanged.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Skyrowan.Reliability.Tests;

/// <summary>Small real images made in code, and altered copies of them.</summary>
internal static class TestImages
{
    /// <summary>A real PNG: 8-bit RGBA, one zlib stream, CRCs right.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means unfiltered. A 16 x 9 image thus
            // gives 9 * (1 + 16 * 4) = 585 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([(byte)(x * 16), (byte)(y * 16), 128, 255]);
        }

        var deflated = new MemoryStream();
        // The zlib stream writes its last block and checksum when disposed, so deflated is
        // complete only after this block; leaveOpen keeps it usable then.
        using (var z = new ZLibStream(deflated, CompressionLevel.Optimal, leaveOpen: true))
            raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA). The three bytes left at 0 select the standard
        // compression and filtering, and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data. IEND therefore has
    /// length 0 but still a CRC over its four letters.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, computed bit by bit, lowest bit first: it starts from all
    /// ones and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>A real 24-bit BMP.</summary>
    public static byte[] Bmp(int width, int height)
    {
        // BMP rows are padded to a multiple of 4 bytes: a width of 5 needs 15 bytes and takes (15
        // + 3) & ~3 = 16.
        int row = ((width * 3) + 3) & ~3;
        var bmp = new byte[54 + (row * height)];
        bmp[0] = (byte)'B';
        bmp[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Pixels start at 54, after the 14-byte file header and the 40-byte info header. Fields
        // not written stay 0, which for compression means none.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 24);
        for (int i = 54; i < bmp.Length; i++)
            bmp[i] = (byte)(i * 7);
        return bmp;
    }

    /// <summary>A real baseline JPEG, 16 x 9.</summary>
    public static byte[] Jpeg() => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAYEBQYFBAYGBQYHBwYIChAKCgkJChQODwwQFxQYGBcUFhYaHSUfGhsjHBYWICwgIyYnKSopGR8tMC0oMCUoKSj/2wBDAQcHBwoIChMKChMoGhYaKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCj/wAARCAAJABADASIAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAAAAYH/8QAFhABAQEAAAAAAAAAAAAAAAAAABVi/8QAFQEBAQAAAAAAAAAAAAAAAAAABQf/xAAYEQADAQEAAAAAAAAAAAAAAAAABRZRof/aAAwDAQACEQMRAD8Ax6roq6TgrcGszgxasNP/2Q==");

    /// <summary>A real progressive JPEG, 8 x 8.</summary>
    public static byte[] ProgressiveJpeg() => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wgARCAAIAAgDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAABf/EABUBAQEAAAAAAAAAAAAAAAAAAAUH/9oADAMBAAIQAxAAAAF6HE//xAAVEAEBAAAAAAAAAAAAAAAAAAAAFv/aAAgBAQABBQKOf//EABYRAAMAAAAAAAAAAAAAAAAAAAAWYf/aAAgBAwEBPwFfh//EABYRAAMAAAAAAAAAAAAAAAAAAAAWYf/aAAgBAgEBPwFlp//EABUQAQEAAAAAAAAAAAAAAAAAAAAz/9oACAEBAAY/ApP/xAAWEAADAAAAAAAAAAAAAAAAAAAAEfD/2gAIAQEAAT8hpH//2gAMAwEAAgADAAAAEB//xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oACAEDAQE/EH//xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oACAECAQE/ED//xAAUEAEAAAAAAAAAAAAAAAAAAAAA/9oACAEBAAE/EB//2Q==");

    /// <summary>The JPEG with the size in its frame header (SOF0 or SOF2) replaced.</summary>
    public static byte[] JpegWithSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        // Starts after the two-byte start marker and looks at each offset for the frame marker.
        // Behind it come two length bytes and one precision byte, so height sits at i + 5 and
        // width at i + 7. Only the first match is changed; without one the copy equals the input.
        for (int i = 2; i + 9 < copy.Length; i++)
        {
            if (copy[i] == 0xFF && copy[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 7), (ushort)width);
                break;
            }
        }
        return copy;
    }

    /// <summary>The PNG with the stated length of its chunk number <paramref name="chunk"/> (0 is IHDR) replaced.</summary>
    public static byte[] WithChunkLength(byte[] png, int chunk, uint length)
    {
        var copy = (byte[])png.Clone();
        int at = 8;
        // A chunk takes 12 bytes besides its data: length, type and CRC. For chunk 1 the walk goes
        // from 8 to 8 + 12 + 13 = 33, where IDAT begins. A number past the last chunk leaves the
        // copy unaltered.
        for (int c = 0; c < chunk && at + 12 <= copy.Length; c++)
            at += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(at));
        if (at + 4 <= copy.Length)
            BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), length);
        return copy;
    }

    /// <summary>The PNG with its first chunk's (IHDR's) stated length replaced.</summary>
    public static byte[] WithChunkLength(byte[] png, int length)
    {
        var copy = (byte[])png.Clone();
        // The first chunk follows the 8-byte signature. The signed parameter lets a caller write a
        // length with the top bit set, such as -1 for 0xFFFFFFFF.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(8), length);
        return copy;
    }

    /// <summary>The PNG with its header's width and height replaced.</summary>
    public static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // Width follows the signature (8), the chunk length (4) and the type (4), hence 16. The
        // chunk's CRC keeps its old value.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
