/*
 * Declares the window and log settings and joins them with the game, ad network and web request
 * settings in one catalog. A setting declared here reaches that catalog only through All. The ad
 * shorthand becomes override strings, with names and values left unchecked.
 */
using Skyrowan.Engine.Settings;
using Skyrowan.Platform;
using Skyrowan.Platform.LocalAds;
using Skyrowan.Game.Scenes;

namespace Skyrowan;

/// <summary>Settings of the application itself (the window and the log).</summary>
public static class AppSettings
{
    public static readonly Setting<bool> VSync = new("Window.vsync", true, "wait for the display's refresh between frames");

    public static readonly Setting<bool> FrameOverlay = new("Window.overlay", false, "show the frame-time overlay from the start (F3 toggles it)");

    /// <summary>
    /// The validator returns null to accept a value and a message to refuse it: 0 and 15 pass, 3
    /// does not.
    /// </summary>
    public static readonly Setting<int> IdleFps = new(
        "Window.idleFps", 15, "frames a second while nothing on screen moves and nobody touches anything (0: never slow down)", v => v is 0 or (>= 5 and <= 60) ? null : "must be 0 or 5..60");

    public static readonly Setting<int> LogFilesKept = new(
        "Log.filesKept", 5, "how many log files (one per run) are kept", v => v is >= 1 and <= 100 ? null : "must be 1..100");

    public static IEnumerable<SettingDefinition> All => [VSync, FrameOverlay, IdleFps, LogFilesKept];

    /// <summary>Every setting of every layer, for loading and for `settings list`.</summary>
    public static IEnumerable<SettingDefinition> Catalog() => [.. All, .. GameSettings.All, .. AdNetworkSettings.All, .. WebRequestSettings.All];

    /// <summary>Expands the ad network shorthand "fill=F,load=S,interstitial=S,video=S" into setting overrides.</summary>
    public static IEnumerable<string> ExpandAdsShorthand(string shorthand)
    {
        // Blank entries are dropped and spaces trimmed, so "fill=1, ,load=2" yields
        // AdNetwork.fill=1, then AdNetwork.load=2.
        foreach (var part in shorthand.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first '=' splits, so later ones stay in the value; a bare "video" becomes
            // "AdNetwork.video=".
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            var name = eq > 0 ? part[..eq] : part;
            var value = eq > 0 ? part[(eq + 1)..] : string.Empty;
            yield return $"AdNetwork.{name}={value}";
        }
    }
}
