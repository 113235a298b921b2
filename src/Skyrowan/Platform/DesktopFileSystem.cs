using Skyrowan.Game.Platform;

namespace Skyrowan.Platform;

/// <summary>
/// The banner folder on the local disk. Every path must lie inside that folder (anything else is
/// refused); files are written to a temporary name and moved into place, so a file is never left half
/// written. Times are UTC; <paramref name="clock"/> replaces the system clock (tests).
/// </summary>
public sealed class DesktopFileSystem(string bannerCacheFolder, Func<DateTime>? clock = null) : IFileSystem
{
    private readonly string root = string.IsNullOrEmpty(bannerCacheFolder) ? string.Empty : Path.GetFullPath(bannerCacheFolder);

    public string BannerCacheFolder => root;

    public DateTime Now => clock?.Invoke() ?? DateTime.UtcNow;

    public bool FileExists(string path) => File.Exists(Inside(path));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        var target = Inside(path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temporary = target + ".part";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, target, overwrite: true);
    }

    public void Delete(string path) => File.Delete(Inside(path));

    public void SetLastWriteTime(string path, DateTime time) => File.SetLastWriteTimeUtc(Inside(path), time.ToUniversalTime());

    public IReadOnlyList<(string Path, DateTime LastWriteTime)> ListFiles(string folder)
    {
        var dir = Inside(folder);
        if (!Directory.Exists(dir))
            return [];
        return [.. Directory.EnumerateFiles(dir).Select(f => (f, File.GetLastWriteTimeUtc(f)))];
    }

    /// <summary>The full path, when it is the banner folder or inside it.</summary>
    private string Inside(string path)
    {
        if (root.Length == 0)
            throw new IOException("there is no banner folder");
        var full = Path.GetFullPath(path);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"{Path.GetFileName(path)} is outside the banner folder");
        return full;
    }
}
