using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Skyrowan.Engine.Settings;

/// <summary>
/// How much outside input the game reads from one file or response: the settings file, a controller mapping
/// file, a scenario script, and (for the parts that download) a response or an image. Larger input is refused
/// and reported, never read into memory whole.
/// </summary>
public static class InputLimits
{
    /// <summary>The cap when no setting says otherwise: 8 MiB.</summary>
    public const int DefaultMaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The cap on one file or response, in bytes (4 KiB to 1 GiB).</summary>
    public static readonly Setting<int> MaxFileBytes = new(
        "Input.maxFileBytes", DefaultMaxFileBytes,
        "largest file or download the game reads whole (settings, controller mappings, scripts, feeds, images), in bytes",
        v => v is >= 4096 and <= 1 << 30 ? null : "must be 4096 to 1073741824");

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a readable regular file of at most
    /// <paramref name="maxBytes"/> bytes. A folder, a FIFO, a device, an unreadable file, and anything longer give
    /// false with the reason in words; the cap holds on the bytes read, whatever length the file reports, and at
    /// most <paramref name="maxBytes"/> + 1 bytes are ever read. Never blocks on a FIFO; never throws for outside input.
    /// </summary>
    public static bool TryReadFile(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        problem = string.Empty;
        try
        {
            using var stream = RegularFile.TryOpenRead(path, out problem);
            if (stream is null)
            {
                return false;
            }

            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            while (true)
            {
                int want = (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length);
                int read = stream.Read(chunk, 0, want);
                if (read == 0)
                    break;
                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                {
                    problem = string.Create(CultureInfo.InvariantCulture, $"it is larger than {maxBytes} bytes ({InputLimits.MaxFileBytes.Name})");
                    return false;
                }
            }

            bytes = buffer.ToArray();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Text from file bytes: UTF-8 (a byte-order mark is dropped), or UTF-16 when a UTF-16 byte-order mark says
    /// so. Bytes that are not valid UTF-8 become U+FFFD.
    /// </summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Most pixels an image from outside may have before it is decoded (4096 x 4096).</summary>
    public const int DefaultMaxImagePixels = 4096 * 4096;

    /// <summary>
    /// Checks image bytes from outside before they go to the decoder: PNG, JPEG, BMP or GIF whose header gives a
    /// size of at most <paramref name="maxPixels"/>, read here with bounds on every offset. For PNG every chunk
    /// must lie inside the data (the decoder sizes its buffer from a chunk's stated length before it reads the
    /// chunk, so an 800-byte file with one altered length makes it allocate gigabytes); for JPEG every segment
    /// up to the start of the scan must (the decoder's own header reader never returns on a JPEG start
    /// followed by noise). False, with the reason, for anything else. Never throws.
    /// </summary>
    public static bool TryCheckImage(byte[] bytes, int maxPixels, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        problem = string.Empty;
        if (bytes.Length == 0)
        {
            problem = "no bytes";
            return false;
        }

        var data = (ReadOnlySpan<byte>)bytes;
        long width, height;
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            if (!CheckPngChunks(data, out problem))
                return false;
            if (data.Length < 24 || !data[12..16].SequenceEqual("IHDR"u8))
            {
                problem = "a PNG without its header chunk";
                return false;
            }
            width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
        }
        else if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]))
        {
            if (!JpegSize(data, out width, out height, out problem))
                return false;
        }
        else if (data.StartsWith("BM"u8) && data.Length >= 26)
        {
            width = BinaryPrimitives.ReadInt32LittleEndian(data[18..]);
            height = Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(data[22..]));
        }
        else if ((data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) && data.Length >= 10)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        }
        else
        {
            problem = "not an image in a known format (PNG, JPEG, BMP, GIF)";
            return false;
        }

        if (width <= 0 || height <= 0 || width > int.MaxValue || height > int.MaxValue)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the header gives no usable size ({width}x{height})");
            return false;
        }

        if (width * height > maxPixels)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{width}x{height} is more than {maxPixels} pixels");
            return false;
        }

        return true;
    }

    private static bool CheckPngChunks(ReadOnlySpan<byte> data, out string problem)
    {
        problem = string.Empty;
        long at = 8;
        while (at + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
            if (length > int.MaxValue || at + 12 + length > data.Length)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"a PNG chunk at byte {at} runs past the end of the data");
                return false;
            }
            at += 12 + length;
        }
        return true;
    }

    /// <summary>Walks the JPEG's segments from its start to the start of the scan; the frame header gives the size.</summary>
    private static bool JpegSize(ReadOnlySpan<byte> data, out long width, out long height, out string problem)
    {
        width = height = 0;
        problem = string.Empty;
        bool frame = false;
        int at = 2;
        while (true)
        {
            if (at >= data.Length || data[at] != 0xFF)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"a JPEG without a segment marker at byte {at}");
                return false;
            }
            while (at < data.Length && data[at] == 0xFF)
                at++;
            if (at >= data.Length)
            {
                problem = "a JPEG that ends in its markers";
                return false;
            }
            byte marker = data[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (marker == 0xD9 || at + 2 > data.Length)
            {
                problem = "a JPEG that ends before its scan";
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
            if (length < 2 || at + length > data.Length)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"a JPEG segment at byte {at} runs past the end of the data");
                return false;
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8)
                {
                    problem = "a JPEG frame header too short for its size";
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                frame = true;
            }
            else if (marker == 0xDA)
            {
                if (frame)
                    return true;
                problem = "a JPEG scan before its frame header";
                return false;
            }
            at += length;
        }
    }
}
