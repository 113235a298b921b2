using System.Collections;
using System.Globalization;
using System.Text;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Game.Promo;

#pragma warning disable IDE1006 // Fixed names: the image cache's fields, operations and parameters are named this way throughout the game.

/// <summary>
/// The banner image cache: in memory, every image this manager has loaded with its timestamp; on disk,
/// one file per image version in the banner folder, named from the image's file name and timestamp,
/// touched by every use and deleted after 30 days without one.
/// </summary>
public sealed partial class IAS_Manager
{
    /// <summary>How long an image file is kept without use: 30 days.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromTicks(25_920_000_000_000);

    /// <summary>Most bytes the banner folder holds: past this, the least recently used files go first.</summary>
    public const long CacheMaxBytes = 64L * 1024 * 1024;

    /// <summary>Image address (without its "?" part) → timestamp of the image held in memory.</summary>
    public Dictionary<string, int> CachedURLs = new(StringComparer.Ordinal);

    /// <summary>Image address (without its "?" part) → the image held in memory.</summary>
    public Dictionary<string, TextureImage> CachedTextures = new(StringComparer.Ordinal);

    /// <summary>The clean-up has run for this manager.</summary>
    public bool CacheCleanedThisSession;

    /// <summary>Whether the image at <paramref name="URL"/> must be fetched: not in memory yet, or held with another timestamp.</summary>
    public bool NeedToDownload(string URL, int TimeStamp) =>
        !CachedURLs.TryGetValue(URL, out var held) || held != TimeStamp;

    /// <summary>Records an image in memory, adding or replacing its entries.</summary>
    public void SetCachedTexture(string URL, int TimeStamp, TextureImage DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    /// <summary>Deletes the image files last written 30 days ago or earlier; once per manager.</summary>
    public void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        TrimCache(expired: true);
    }

    /// <summary>
    /// Deletes image files from the banner folder: with <paramref name="expired"/> those unused for
    /// <see cref="CacheLifetime"/> or longer, and always the least recently used while the folder holds more than
    /// <see cref="CacheMaxBytes"/>. Only the regular files the platform lists are candidates.
    /// </summary>
    private void TrimCache(bool expired)
    {
        var folder = files.BannerCacheFolder;
        if (string.IsNullOrEmpty(folder))
            return;
        IReadOnlyList<(string Path, DateTime LastWriteTime, long Length)> listed;
        try
        {
            listed = files.ListFiles(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"banner cache: {folder} could not be listed: {ex.Message}");
            return;
        }
        var now = files.Now;
        var total = listed.Sum(f => Math.Max(0, f.Length));
        // Oldest first; the difference of two dates cannot overflow, whatever the clock says.
        foreach (var (path, written, length) in listed.OrderBy(f => f.LastWriteTime))
        {
            var old = expired && now - written >= CacheLifetime;
            if (!old && total <= CacheMaxBytes)
                continue;
            if (Delete(path))
                total -= Math.Max(0, length);
        }
    }

    /// <summary>
    /// The timestamp of an image address: the text after its first "?" (up to a second "?") as a
    /// signed 32-bit decimal number; 0 without one, or when it is not such a number.
    /// </summary>
    public static int TimeStampOf(string imageAddress, out string address)
    {
        ArgumentNullException.ThrowIfNull(imageAddress);
        var parts = imageAddress.Split('?');
        address = parts[0];
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp) ? stamp : 0;
    }

    /// <summary>
    /// The cache file of an image version: the address's file name without its extension, "_", the
    /// timestamp, then the extension. Only letters, digits, ".", "_" and "-" are kept (anything else
    /// becomes "_"); no folder part, no leading dot or dash, so the file always lands in the cache folder.
    /// </summary>
    public static string CacheFileName(string address, int timeStamp)
    {
        var (stem, extension) = SafeFileName(address);
        return stem + "_" + timeStamp.ToString(CultureInfo.InvariantCulture) + extension;
    }

    /// <summary>The safe file name of an image address, without and with its extension's dot: ("truck", ".png").</summary>
    public static (string Stem, string Extension) SafeFileName(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var cut = address;
        var hash = cut.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0)
            cut = cut[..hash];
        cut = cut[(cut.LastIndexOfAny(['/', '\\']) + 1)..];
        try
        {
            cut = Uri.UnescapeDataString(cut);
        }
        catch (UriFormatException)
        {
            // Kept as written; the characters are made safe below.
        }
        var safe = new StringBuilder(cut.Length);
        foreach (var c in cut)
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_');
        var name = safe.ToString().TrimStart('.', '-');
        // An extension is a dot and one to eight letters or digits; anything else stays part of the name.
        var dot = name.LastIndexOf('.');
        var hasExtension = dot > 0 && name.Length - dot is >= 2 and <= 9 && name[(dot + 1)..].All(char.IsAsciiLetterOrDigit);
        var stem = hasExtension ? name[..dot] : name;
        var extension = hasExtension ? name[dot..] : string.Empty;
        if (stem.Length > 96)
            stem = stem[..96];
        if (stem.Length == 0)
            stem = "banner";
        return (stem, extension);
    }

    /// <summary>
    /// Obtains one banner's image: from memory when held with the same timestamp; else from its cache
    /// file (touched) when there is one; else downloaded and written to the cache. A cache file that does
    /// not read as an image is deleted and the image downloaded instead. A failed download writes nothing
    /// and the banner keeps the placeholder for this manager's life. Images of a feed fetched from the
    /// network must come from the network too (no local files).
    /// </summary>
    private IEnumerator LoadBannerImage(string imageAddress, bool backscreen, bool allowLocalImages, Action<TextureImage> done)
    {
        var timeStamp = TimeStampOf(imageAddress, out var address);
        if (!NeedToDownload(address, timeStamp))
        {
            done(CachedTextures[address]);
            yield break;
        }
        if (!PromoFeed.IsWeb(address) && !(allowLocalImages && PromoFeed.IsLocal(address)))
        {
            Log.Warning($"promo image {PromoFeed.ForLog(address)} refused: a feed from the network may only name http(s) images");
            SetCachedTexture(address, timeStamp, BannerPlaceholder.Image);
            done(BannerPlaceholder.Image);
            yield break;
        }

        var folder = files.BannerCacheFolder;
        var (stem, extension) = SafeFileName(address);
        var fileName = CacheFileName(address, timeStamp);
        var localPath = string.IsNullOrEmpty(folder) ? string.Empty : Path.Combine(folder, fileName);
        if (backscreen)
        {
            Log.Info("Filename: " + stem);
            Log.Info("Filetype: " + extension);
            Log.Info("FullFilename: " + fileName);
            Log.Info("LocalName: " + localPath);
        }

        var downloadOnly = localPath.Length == 0;
        while (true)
        {
            var exists = !downloadOnly && Exists(localPath);
            var fromFile = exists && UseCaching;
            var request = web.GetTexture(fromFile ? new Uri(localPath).AbsoluteUri : imageAddress);
            yield return request;

            if (request.Error.Length == 0 && request.Texture is { } image)
            {
                if (!fromFile)
                {
                    Write(localPath, request.Bytes);
                    TrimCache(expired: false);
                }
                else
                    Touch(localPath);
                SetCachedTexture(address, timeStamp, image);
                done(image);
                yield break;
            }
            if (fromFile)
            {
                Log.Warning($"banner cache: {fileName} could not be read ({request.Error}); downloading it again");
                // Should the file not go, the next round downloads anyway: never a second read of it.
                downloadOnly = !Delete(localPath);
                continue;
            }
            Log.Warning($"promo image {PromoFeed.ForLog(imageAddress)} could not be downloaded: {request.Error}");
            var placeholder = request.Texture ?? BannerPlaceholder.Image;
            SetCachedTexture(address, timeStamp, placeholder);
            done(placeholder);
            yield break;
        }
    }

    private bool Exists(string path)
    {
        try
        {
            return files.FileExists(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Write(string path, byte[] bytes)
    {
        if (path.Length == 0)
            return;
        try
        {
            files.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"banner cache: {Path.GetFileName(path)} could not be written: {ex.Message}");
        }
    }

    private void Touch(string path)
    {
        try
        {
            files.SetLastWriteTime(path, files.Now);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            // The image is used all the same; the file just ages from its last write (a clock the file system
            // cannot store is no reason to stop either).
        }
    }

    private bool Delete(string path)
    {
        try
        {
            files.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"banner cache: {Path.GetFileName(path)} could not be deleted: {ex.Message}");
            return false;
        }
    }
}
