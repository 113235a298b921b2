using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using StbImageSharp;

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
    /// Reads the whole file at <paramref name="path"/> when it is a readable file of at most
    /// <paramref name="maxBytes"/> bytes. A folder, an unreadable file, and anything longer (also a device that
    /// never ends, such as /dev/zero) give false with the reason in words; at most <paramref name="maxBytes"/> + 1
    /// bytes are ever read. Never throws for outside input.
    /// </summary>
    public static bool TryReadFile(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        bytes = [];
        problem = string.Empty;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return false;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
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
    /// Checks image bytes from outside before they go to the decoder: a known format whose header gives a size
    /// of at most <paramref name="maxPixels"/>, and for PNG every chunk inside the data (the decoder sizes its
    /// buffer from a chunk's stated length before it reads the chunk, so an 800-byte file with one altered
    /// length makes it allocate gigabytes). False, with the reason, for anything else. Never throws.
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

        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = "the header cannot be read (" + ex.Message + ")";
            return false;
        }

        if (info is not { Width: > 0, Height: > 0 } header)
        {
            problem = "not an image in a known format";
            return false;
        }

        if ((long)header.Width * header.Height > maxPixels)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{header.Width}x{header.Height} is more than {maxPixels} pixels");
            return false;
        }

        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.AsSpan().StartsWith(signature))
        {
            long at = signature.Length;
            while (at + 12 <= bytes.Length)
            {
                uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at));
                if (length > int.MaxValue || at + 12 + length > bytes.Length)
                {
                    problem = string.Create(CultureInfo.InvariantCulture, $"a PNG chunk at byte {at} runs past the end of the data");
                    return false;
                }
                at += 12 + length;
            }
        }

        return true;
    }
}
