using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyrowan.Engine.Settings;

/// <summary>
/// Opens files the game reads from outside only when they are regular files. A FIFO, a device or a socket in
/// place of a file is refused before a byte is read: opening a FIFO for reading waits for a writer, and a device
/// such as /dev/zero reports no length. On Linux the file is opened without blocking and its type is taken from
/// the open descriptor itself, so swapping the file between a check and the open changes nothing.
/// </summary>
public static partial class RegularFile
{
    private const int OpenReadOnly = 0;
    private const int OpenNoControllingTerminal = 0x100;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int ModeTypeMask = 0xF000;
    private const int InterruptedCall = 4;

    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file (links are followed). Null, with the
    /// reason in words, for anything else: missing, unreadable, a folder, a FIFO, a device, a socket. Never throws
    /// for outside input and never blocks on a FIFO.
    /// </summary>
    public static FileStream? TryOpenRead(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = string.Empty;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                if (Directory.Exists(path))
                {
                    problem = "it is a folder, not a file";
                    return null;
                }

                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            }

            int fd;
            do
            {
                fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec | OpenNoControllingTerminal);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == InterruptedCall);

            if (fd < 0)
            {
                problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return null;
            }

            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (TypeOf(fd) is { } kind)
            {
                handle.Dispose();
                problem = kind;
                return null;
            }

            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>True when <paramref name="path"/> names a regular file (links followed), without opening it.</summary>
    public static bool IsRegular(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            if (File.Exists(path))
                return true;
            problem = Directory.Exists(path) ? "it is a folder, not a file" : "there is no such file";
            return false;
        }

        var buffer = new byte[256];
        if (Statx(-100, path, 0, StatxType, buffer) != 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }

        problem = Describe(BitConverter.ToUInt16(buffer, 28)) ?? string.Empty;
        return problem.Length == 0;
    }

    /// <summary>Null for a regular file; otherwise what the descriptor is, in words.</summary>
    private static string? TypeOf(int fd)
    {
        // struct statx has one layout on every Linux architecture: stx_mode is the 16 bits at offset 28.
        var buffer = new byte[256];
        if (Statx(fd, string.Empty, AtEmptyPath, StatxType, buffer) != 0)
            return "its type cannot be read (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
        return Describe(BitConverter.ToUInt16(buffer, 28));
    }

    private static string? Describe(int mode) => (mode & ModeTypeMask) switch
    {
        0x8000 => null,
        0x4000 => "it is a folder, not a file",
        0x1000 => "it is a FIFO (named pipe), not a regular file",
        0x2000 or 0x6000 => "it is a device, not a regular file",
        0xC000 => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
}
