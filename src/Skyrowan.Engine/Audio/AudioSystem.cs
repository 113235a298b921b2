using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Audio;

/// <summary>
/// The runtime's sound: a backend (a device, or silence), the master volume, the stock clips, and the
/// bookkeeping of the audio sources playing. Add it with <see cref="Install"/>.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly GameRuntime runtime;
    private readonly List<AudioSource> sources = [];
    private readonly Dictionary<string, AudioClip> clips;
    private float masterVolume = 1f;
    private float playerVolume = 1f;
    private float effectsVolume = 1f;
    private bool muted;

    public AudioSystem(GameRuntime runtime, IAudioBackend? backend = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Backend = backend ?? new SilentAudioBackend();
        clips = new Dictionary<string, AudioClip>(SoundSynth.CreateAll(), StringComparer.Ordinal);
        runtime.Log.Info($"audio: {Backend.Description}");
    }

    public IAudioBackend Backend { get; }

    /// <summary>0..1, multiplies every voice.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = MathUtil.Clamp01(value);
            foreach (var s in sources)
                s.ApplyVoice();
        }
    }

    /// <summary>
    /// The player's master volume, 0..1: multiplies every voice on top of <see cref="MasterVolume"/>
    /// (which the game switches between on and off).
    /// </summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set
        {
            playerVolume = MathUtil.Clamp01(value);
            foreach (var s in sources)
                s.ApplyVoice();
        }
    }

    /// <summary>
    /// The player's effects volume, 0..1: multiplies the one-shot sounds (clicks, beeps, pickups,
    /// crashes, purchases), not the continuous voices such as a truck's engine.
    /// </summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = MathUtil.Clamp01(value);
    }

    /// <summary>Silences every sound while true, the voices already playing included (a pause or a full-window advert sets it).</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
                return;
            muted = value;
            foreach (var s in sources)
                s.ApplyVoice();
        }
    }

    /// <summary>The runtime's audio system, added with <paramref name="backend"/> (silent when null) if it has none.</summary>
    public static AudioSystem Install(GameRuntime runtime, IAudioBackend? backend = null)
    {
        var existing = runtime.GetSystem<AudioSystem>();
        if (existing is not null)
            return existing;
        var a = new AudioSystem(runtime, backend);
        runtime.AddSystem(a);
        return a;
    }

    /// <summary>A stock or registered clip by name (see <see cref="SoundSynth"/> for the stock names).</summary>
    public AudioClip Clip(string name) =>
        clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"no audio clip named '{name}'");

    public bool TryGetClip(string name, out AudioClip clip) => clips.TryGetValue(name, out clip!);

    /// <summary>Adds or replaces a clip (loaded from a WAV file, say).</summary>
    public void Register(AudioClip clip) => clips[clip.Name] = clip;

    /// <summary>Plays a clip once, not tied to any source (UI sounds).</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (clip is null || Muted)
            return;
        Backend.Play(clip, MathUtil.Clamp01(volume) * MasterGain * effectsVolume, 1f, loop: false);
    }

    public void LateUpdate() => Backend.Update(runtime.Clock.UnscaledDeltaTime);

    public void Dispose() => Backend.Dispose();

    internal float MasterGain => Muted ? 0f : masterVolume * playerVolume;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);
}
