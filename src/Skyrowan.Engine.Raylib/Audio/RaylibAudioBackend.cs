using Raylib_cs;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is loaded once as a sound; each voice plays an alias
/// of it, so the same clip can overlap itself. Looping voices restart when they end. Owns every sound.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int next;
    private bool closed;

    private RaylibAudioBackend()
    {
    }

    public string Description => "raylib audio device, 44100 Hz";

    public bool HasDevice => !closed;

    /// <summary>
    /// The raylib backend when a sound device exists and opens, else the silent backend. Logs nothing itself
    /// (the audio system logs the chosen backend's description once).
    /// </summary>
    public static IAudioBackend CreateOrSilent(Log log)
    {
        if (!LooksLikeSoundAvailable())
            return new SilentAudioBackend();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            Rl.CloseAudioDevice();
            log.Info("audio: the sound device did not open");
            return new SilentAudioBackend();
        }
        return new RaylibAudioBackend();
    }

    /// <summary>A sound server socket or an ALSA playback device is present (checked before opening, so machines without sound stay quiet on stderr).</summary>
    public static bool LooksLikeSoundAvailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any();
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (closed || clip is null)
            return 0;
        var alias = Rl.LoadSoundAlias(SoundFor(clip));
        Rl.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Rl.SetSoundPitch(alias, SafePitch(pitch));
        Rl.PlaySound(alias);
        var id = ++next;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v))
            return;
        Rl.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Rl.SetSoundPitch(v.Sound, SafePitch(pitch));
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void Update(float unscaledDeltaSeconds)
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (Rl.IsSoundPlaying(v.Sound))
                continue;
            if (v.Loop)
                Rl.PlaySound(v.Sound);
            else
                finished.Add(id);
        }
        foreach (var id in finished)
            Stop(id);
    }

    public void Dispose()
    {
        if (closed)
            return;
        foreach (var id in voices.Keys.ToArray())
            Stop(id);
        foreach (var s in sounds.Values)
            Rl.UnloadSound(s);
        sounds.Clear();
        Rl.CloseAudioDevice();
        closed = true;
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s))
            return s;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data };
            s = Rl.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    private static float SafePitch(float p) => float.IsFinite(p) ? Math.Clamp(p, 0.05f, 4f) : 1f;

    private readonly record struct Voice(Sound Sound, bool Loop);
}
