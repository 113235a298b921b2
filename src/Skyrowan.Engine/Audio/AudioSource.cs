using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object: <see cref="Play"/>/<see cref="Stop"/> the main clip (looping or
/// not, at a pitch), and <see cref="PlayOneShot"/> for overlapping effects. Without an
/// <see cref="AudioSystem"/> in the runtime every call is a silent no-op.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<int> oneShots = [];
    private float volume = 1f;
    private float pitch = 1f;
    private int voice;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = MathUtil.Clamp01(value);
            ApplyVoice();
        }
    }

    /// <summary>Playback-rate factor (2 = an octave up, twice as fast), 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
            ApplyVoice();
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>The main clip is playing (a looping one until stopped).</summary>
    public bool IsPlaying => voice != 0 && System is { } s && s.Backend.IsPlaying(voice);

    private AudioSystem? System => GameObject?.Runtime.GetSystem<AudioSystem>();

    /// <summary>Starts the main clip from the beginning (stopping it first if it plays).</summary>
    public void Play()
    {
        Stop();
        var s = System;
        if (s is null || Clip is null)
            return;
        s.Register(this);
        voice = s.Backend.Play(Clip, Gain(s), pitch, Loop);
    }

    public void Stop()
    {
        if (voice != 0)
            System?.Backend.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var s = System;
        if (s is null || clip is null)
            return;
        s.Register(this);
        oneShots.RemoveAll(v => !s.Backend.IsPlaying(v));
        oneShots.Add(s.Backend.Play(clip, Gain(s) * MathUtil.Clamp01(volumeScale) * s.EffectsVolume, pitch, loop: false));
    }

    protected override void Start()
    {
        if (PlayOnAwake && Clip is not null)
            Play();
    }

    protected override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    protected override void OnDestroy()
    {
        Stop();
        StopOneShots();
        System?.Unregister(this);
    }

    internal void ApplyVoice()
    {
        var s = System;
        if (s is null || voice == 0)
            return;
        s.Backend.SetVoice(voice, Gain(s), pitch);
    }

    private float Gain(AudioSystem s) => Mute ? 0f : volume * s.MasterGain;

    private void StopOneShots()
    {
        var s = System;
        foreach (var v in oneShots)
            s?.Backend.Stop(v);
        oneShots.Clear();
    }
}
