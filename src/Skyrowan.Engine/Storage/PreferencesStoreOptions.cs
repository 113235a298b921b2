namespace Skyrowan.Engine.Storage;

/// <summary>How a <see cref="PreferencesStore"/> writes to its file.</summary>
public sealed record PreferencesStoreOptions
{
    /// <summary>How long the background writer gathers writes before it commits them: a burst of writes in one
    /// frame, or over a few frames, becomes one small transaction.</summary>
    public static readonly TimeSpan DefaultWriteBehind = TimeSpan.FromMilliseconds(200);

    /// <summary>The gathering delay of the background writer, so every write reaches the disk within about this
    /// long plus one commit, without a flush; null for no background writer (only <see cref="PreferencesStore.Flush"/>
    /// and <see cref="PreferencesStore.Dispose"/> write).</summary>
    public TimeSpan? WriteBehind { get; init; } = DefaultWriteBehind;
}
