using System.Reflection;

namespace Skyrowan.Engine.Diagnostics;

/// <summary>
/// The version this build was made as: the informational version the build stamps on every assembly
/// ("0.9.0", or "0.9.0+&lt;commit&gt;" when it was built from a git checkout).
/// </summary>
public static class BuildInfo
{
    private static readonly Lazy<(string Version, string? Commit)> Parsed = new(() =>
        Parse(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion));

    /// <summary>The release version, e.g. "0.9.0".</summary>
    public static string Version => Parsed.Value.Version;

    /// <summary>The abbreviated git commit the build was made from, when it was known at build time.</summary>
    public static string? Commit => Parsed.Value.Commit;

    /// <summary>"0.9.0 (commit 1a2b3c4)", or "0.9.0" without a commit.</summary>
    public static string Description => Commit is null ? Version : $"{Version} (commit {Commit})";

    /// <summary>Splits an informational version into the release version and a short commit id.</summary>
    public static (string Version, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
            return ("0.0.0", null);
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
            return (informational.Trim(), null);
        var version = informational[..plus].Trim();
        var metadata = informational[(plus + 1)..].Trim();
        // Build metadata may hold more than a commit ("sha.dirty"); the commit is its first part.
        var commit = metadata.Split('.')[0];
        if (commit.Length < 7 || !commit.All(Uri.IsHexDigit))
            return (version, null);
        return (version, commit[..7].ToLowerInvariant());
    }
}
