using System.Security.Cryptography;
using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>
/// The banner folder on the local disk. Every path must lie inside that folder (anything else is
/// refused), and nothing is ever followed through a link: a banner folder that is itself a symbolic link
/// is refused whole, and links inside it are neither read, touched, listed nor written through. Files are
/// written to a fresh temporary name created exclusively, then moved into place, so a file is never left
/// half written and a planted file or link is never written into. Times are UTC; <paramref name="clock"/>
/// replaces the system clock (tests).
/// </summary>
public sealed class DesktopFileSystem(string bannerCacheFolder, Func<DateTime>? clock = null) : IFileSystem
{
    private readonly string root = string.IsNullOrEmpty(bannerCacheFolder) ? string.Empty : Path.TrimEndingDirectorySeparator(Path.GetFullPath(bannerCacheFolder));

    public string BannerCacheFolder => root;

    public DateTime Now => clock?.Invoke() ?? DateTime.UtcNow;

    public bool FileExists(string path) => IsPlainFile(new FileInfo(Inside(path)));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var target = Inside(path);
        Directory.CreateDirectory(root);
        RefuseLinkedRoot();
        var temporary = $"{target}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8))}.part";
        try
        {
            // CreateNew is O_EXCL: it fails on anything already there, a planted link included.
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            // A rename replaces a link at the target by the file; it never writes through it.
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public void Delete(string path)
    {
        var info = new FileInfo(Inside(path));
        if (info.Exists && info.LinkTarget is null)
            info.Delete();
    }

    public void SetLastWriteTime(string path, DateTime time)
    {
        var info = new FileInfo(Inside(path));
        if (IsPlainFile(info))
            info.LastWriteTimeUtc = time.ToUniversalTime();
    }

    /// <summary>The regular files directly in the folder (links and anything else left out), with their last write times and sizes.</summary>
    public IReadOnlyList<(string Path, DateTime LastWriteTime, long Length)> ListFiles(string folder)
    {
        var dir = new DirectoryInfo(Inside(folder));
        if (!dir.Exists)
            return [];
        RefuseLinkedRoot();
        return [.. dir.EnumerateFiles().Where(IsPlainFile).Select(f => (f.FullName, f.LastWriteTimeUtc, f.Length))];
    }

    /// <summary>A regular file, not a link to one (the type is read without following links).</summary>
    private static bool IsPlainFile(FileInfo info) =>
        info.Exists && info.LinkTarget is null && (info.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) == 0;

    /// <summary>The banner folder must be a folder of its own: one replaced by a link would send deletes and writes elsewhere.</summary>
    private void RefuseLinkedRoot()
    {
        if (new DirectoryInfo(root).LinkTarget is { } target)
            throw new UnauthorizedAccessException($"the banner folder {root} is a link (to {target}); it is not used");
    }

    /// <summary>The full path, when it is the banner folder or inside it; links to the folder itself are refused.</summary>
    private string Inside(string path)
    {
        if (root.Length == 0)
            throw new IOException("there is no banner folder");
        var full = Path.GetFullPath(path);
        var rootWithSeparator = root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"{Path.GetFileName(path)} is outside the banner folder");
        if (full != root && Path.GetDirectoryName(full) != root)
            throw new UnauthorizedAccessException($"{Path.GetFileName(path)} is not directly in the banner folder");
        RefuseLinkedRoot();
        return full;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the clean-up: a temporary name is never used twice.
        }
    }
}
