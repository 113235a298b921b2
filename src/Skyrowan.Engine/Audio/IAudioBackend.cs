namespace Skyrowan.Engine.Audio;

/// <summary>
/// Plays clips on a sound device. Voices are numbered from 1; 0 means "not playing". No member may throw
/// for lack of a device: a backend without one behaves like <see cref="SilentAudioBackend"/>.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short description for the log ("silent (no sound device)", "raylib, 44100 Hz").</summary>
    string Description { get; }

    /// <summary>True when sound really comes out.</summary>
    bool HasDevice { get; }

    /// <summary>Starts a voice; volume 0..1 (master volume already applied), pitch as a playback-rate factor.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetVoice(int voice, float volume, float pitch);

    bool IsPlaying(int voice);

    /// <summary>Once a frame: refills streams, retires finished voices.</summary>
    void Update(float unscaledDeltaSeconds);
}

/// <summary>
/// The backend where no sound device exists (CI, headless runs): voices play in silence for as long as
/// their clip lasts at their pitch, so game logic that waits for a sound to end behaves the same.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (float Remaining, float Pitch, bool Loop, float Length)> voices = [];
    private readonly List<int> finished = [];
    private int next;

    public string Description => "silent (no sound device)";

    public bool HasDevice => false;

    /// <summary>Voices started so far (tests read it).</summary>
    public int PlayCount { get; private set; }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayCount++;
        var id = ++next;
        voices[id] = (clip.Length, SafePitch(pitch), loop, clip.Length);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
            voices[voice] = v with { Pitch = SafePitch(pitch) };
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(float unscaledDeltaSeconds)
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (v.Loop)
                continue;
            var left = v.Remaining - unscaledDeltaSeconds * v.Pitch;
            if (left <= 0f)
                finished.Add(id);
            else
                voices[id] = v with { Remaining = left };
        }
        foreach (var id in finished)
            voices.Remove(id);
    }

    public void Dispose() => voices.Clear();

    private static float SafePitch(float p) => float.IsFinite(p) && p > 0.01f ? p : 0.01f;
}
