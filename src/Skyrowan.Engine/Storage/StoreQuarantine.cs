using System.Globalization;

namespace Skyrowan.Engine.Storage;

/// <summary>Moves a damaged store file aside, with the SQLite files that belong to it.</summary>
internal static class StoreQuarantine
{
    /// <summary>SQLite's companion files: a stale WAL left next to a fresh database would be replayed into it.</summary>
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Renames <paramref name="path"/> to <c>&lt;path&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c> (a "-2", "-3", ... suffix
    /// if that name is taken), and each companion file to the same name plus its suffix, so the moved copy still
    /// opens with its WAL. A companion that cannot be renamed is deleted. False when the path is still occupied.
    /// </summary>
    public static bool TryMoveAside(string path, DateTime now, out string aside, out string error)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int n = 2; Exists(candidate) || Companions.Any(c => Exists(candidate + c)); n++)
        {
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        aside = candidate;
        error = string.Empty;

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else if (File.Exists(path))
            {
                File.Move(path, aside);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }

        foreach (string suffix in Companions)
        {
            string companion = path + suffix;
            if (!File.Exists(companion))
            {
                continue;
            }

            try
            {
                File.Move(companion, aside + suffix);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                try
                {
                    File.Delete(companion);
                }
                catch (Exception deleteEx) when (deleteEx is IOException or UnauthorizedAccessException)
                {
                    error = $"{companion}: {deleteEx.Message}";
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);
}
