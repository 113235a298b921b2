namespace Skyrowan.Game.Platform;

/// <summary>
/// The files the game keeps for itself: the folder of downloaded banner images and the operations the
/// image cache makes on it. Paths are absolute. Every operation may throw <see cref="IOException"/>
/// (or <see cref="UnauthorizedAccessException"/>); callers decide what a failure means.
/// </summary>
public interface IFileSystem
{
    /// <summary>The banner image folder, used by nothing else; empty when the platform has none.</summary>
    string BannerCacheFolder { get; }

    bool FileExists(string path);

    /// <summary>Creates or replaces the file (and the folders above it).</summary>
    void WriteAllBytes(string path, byte[] bytes);

    /// <summary>Deletes the file; a file that is not there is no error.</summary>
    void Delete(string path);

    void SetLastWriteTime(string path, DateTime time);

    /// <summary>The files directly in <paramref name="folder"/> (not in folders below it) with their last write times and sizes in bytes; none when the folder is not there.</summary>
    IReadOnlyList<(string Path, DateTime LastWriteTime, long Length)> ListFiles(string folder);

    /// <summary>The current time, on the same clock as the last write times.</summary>
    DateTime Now { get; }
}
