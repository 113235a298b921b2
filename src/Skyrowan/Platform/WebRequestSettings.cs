using Skyrowan.Engine.Settings;

namespace Skyrowan.Platform;

/// <summary>Limits of the web requests the promotion feed makes, as settings "WebRequest.*".</summary>
public static class WebRequestSettings
{
    public static readonly Setting<float> TimeoutSeconds = new(
        "WebRequest.timeout", 15f, "seconds a feed or banner request may take in all before it fails",
        v => v is >= 1f and <= 300f ? null : "must be 1..300 seconds");

    public static readonly Setting<int> MaxBytes = new(
        "WebRequest.maxBytes", 8 * 1024 * 1024, "largest answer (or local file) a feed or banner request accepts, in bytes",
        v => v is >= 1024 and <= 256 * 1024 * 1024 ? null : "must be 1024..268435456 bytes");

    public static IEnumerable<SettingDefinition> All => [TimeoutSeconds, MaxBytes];
}

/// <summary>The request limits of one run.</summary>
public sealed record WebRequestOptions(TimeSpan Timeout, long MaxBytes)
{
    /// <summary>The largest image a banner may decode to, in pixels (16 megapixels).</summary>
    public int MaxPixels { get; init; } = InputLimits.DefaultMaxImagePixels;

    public static WebRequestOptions From(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new WebRequestOptions(TimeSpan.FromSeconds(settings.Get(WebRequestSettings.TimeoutSeconds)), settings.Get(WebRequestSettings.MaxBytes));
    }
}
