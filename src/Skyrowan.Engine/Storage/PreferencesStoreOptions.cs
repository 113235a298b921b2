namespace Skyrowan.Engine.Storage;

/// <summary>How a <see cref="PreferencesStore"/> writes to its file.</summary>
public sealed record PreferencesStoreOptions
{
    /// <summary>The interval of the background writer's rounds: each commits what changed since the last one, so
    /// a burst of writes in one frame, or over a few frames, becomes one small transaction.</summary>
    public static readonly TimeSpan DefaultWriteBehind = TimeSpan.FromMilliseconds(200);

    /// <summary>The interval of the background writer, so every write reaches the disk within this long plus one
    /// commit, without a flush; null for no background writer (only <see cref="PreferencesStore.Flush"/>
    /// and <see cref="PreferencesStore.Dispose"/> write).</summary>
    public TimeSpan? WriteBehind { get; init; } = DefaultWriteBehind;
}
