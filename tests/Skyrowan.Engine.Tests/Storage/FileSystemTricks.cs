using System.Diagnostics;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>
/// Read-only files and folders, and a small full disk, for the store's failure paths. As root (where file modes
/// do not stop writes) a file or folder is made immutable with chattr, and the small disk is a tmpfs mount;
/// as another user, file modes do, and there is no small disk.
/// </summary>
internal static class FileSystemTricks
{
    private static readonly bool IsRoot = Environment.UserName == "root";

    /// <summary>Makes <paramref name="path"/> (a file or a folder) unwritable; dispose to undo. Null, with a reason, where it cannot.</summary>
    public static IDisposable? MakeReadOnly(string path, out string why)
    {
        why = string.Empty;
        if (IsRoot)
        {
            if (Run("chattr", "+i", path, out why))
                return new Undo(() => Run("chattr", "-i", path, out _));
            return null;
        }

        if (OperatingSystem.IsWindows())
        {
            why = "file modes are a Unix matter";
            return null;
        }

        var before = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, before & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        return new Undo(() =>
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(path, before);
        });
    }

    /// <summary>A tmpfs of <paramref name="kilobytes"/> KiB mounted at <paramref name="folder"/>; dispose to unmount. Null, with a reason, where mounting is not allowed.</summary>
    public static IDisposable? MountSmallDisk(string folder, int kilobytes, out string why)
    {
        Directory.CreateDirectory(folder);
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder, out why))
            return null;
        return new Undo(() => Run("umount", "-l", folder, out _));
    }

    /// <summary>Fills the disk that holds <paramref name="folder"/> with one file, until a write fails.</summary>
    public static string FillDisk(string folder)
    {
        string filler = Path.Combine(folder, "filler.bin");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                stream.Write(block);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // No space left: that is the point.
        }

        return filler;
    }

    private static bool Run(string program, string a, string b, out string why) => Run(program, [a, b], out why);

    private static bool Run(string program, string a, string b, string c, out string why) => Run(program, [a, b, c], out why);

    private static bool Run(string program, string a, string b, string c, string d, string e, string f, out string why) => Run(program, [a, b, c, d, e, f], out why);

    private static bool Run(string program, string[] args, out string why)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string arg in args)
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            why = $"{program} {string.Join(' ', args)}: exit {process.ExitCode} {error.Trim()}";
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            why = $"{program}: {ex.Message}";
            return false;
        }
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done)
                return;
            done = true;
            undo();
        }
    }
}
