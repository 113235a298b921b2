/*
 * Declares the tunable values of the simulated ad network and freezes them into one options record
 * for a run. Each setting carries its key, default, help text and, for the numbers with a range, a
 * validator. AdNetworkOptions.From reads them from a SettingsStore once, so a setting changed
 * later does not reach a record already built.
 */
using Skyrowan.Engine.Settings;

namespace Skyrowan.Platform.LocalAds;

/// <summary>
/// How the local ad network behaves, as settings "AdNetwork.*" (the command line's
/// <c>--ads fill=F,load=S,interstitial=S,video=S</c> sets the first four).
/// </summary>
public static class AdNetworkSettings
{
    /// <summary>
    /// The validator returns null to accept a value and the error text to refuse it; NaN fails both
    /// range tests, so it is refused too. At 1 the network fills every valid request without
    /// drawing a random number.
    /// </summary>
    public static readonly Setting<float> Fill = new(
        "AdNetwork.fill", 1f, "share of ad requests the network fills, 0..1 (0 = every request fails with the no-fill message)",
        v => v is >= 0f and <= 1f ? null : "must be 0..1");

    public static readonly Setting<float> LoadSeconds = new(
        "AdNetwork.load", 1.5f, "seconds from a request to its loaded or failed event",
        v => v is >= 0f and <= 120f ? null : "must be 0..120 seconds");

    public static readonly Setting<float> InterstitialSeconds = new(
        "AdNetwork.interstitial", 6f, "seconds an interstitial stays before it closes by itself (the player may close it earlier)",
        v => v is >= 0.5f and <= 600f ? null : "must be 0.5..600 seconds");

    public static readonly Setting<float> VideoSeconds = new(
        "AdNetwork.video", 15f, "length of a rewarded video in seconds; the reward is earned when it ends",
        v => v is >= 0.5f and <= 600f ? null : "must be 0.5..600 seconds");

    public static readonly Setting<string> NoFillMessage = new(
        "AdNetwork.noFillMessage", "No fill", "failure message of a request the network does not fill");

    public static readonly Setting<string> InvalidRequestMessage = new(
        "AdNetwork.invalidRequestMessage", "Invalid request", "failure message of a request without a unit (or with an unusable banner size)");

    /// <summary>
    /// A non-zero seed repeats the same decisions only while requests come in the same order,
    /// because each valid request draws the next number when the fill is below 1.
    /// </summary>
    public static readonly Setting<int> Seed = new(
        "AdNetwork.seed", 0, "seed of the fill decisions (0 = a different sequence each run)");

    public static IEnumerable<SettingDefinition> All => [Fill, LoadSeconds, InterstitialSeconds, VideoSeconds, NoFillMessage, InvalidRequestMessage, Seed];
}

/// <summary>The network's behaviour for one run.</summary>
public sealed record AdNetworkOptions(
    float Fill,
    float LoadSeconds,
    float InterstitialSeconds,
    float VideoSeconds,
    string NoFillMessage,
    string InvalidRequestMessage,
    int Seed)
{
    /// <summary>Seconds a finished rewarded video stays before it closes by itself.</summary>
    public float VideoEndHoldSeconds { get; init; } = 1.5f;

    public static AdNetworkOptions From(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The arguments are matched by position. Four floats stand in a row, then two strings, so
        // swapping two of a kind still compiles and quietly changes the behaviour.
        return new AdNetworkOptions(
            settings.Get(AdNetworkSettings.Fill),
            settings.Get(AdNetworkSettings.LoadSeconds),
            settings.Get(AdNetworkSettings.InterstitialSeconds),
            settings.Get(AdNetworkSettings.VideoSeconds),
            settings.Get(AdNetworkSettings.NoFillMessage),
            settings.Get(AdNetworkSettings.InvalidRequestMessage),
            settings.Get(AdNetworkSettings.Seed));
    }
}
