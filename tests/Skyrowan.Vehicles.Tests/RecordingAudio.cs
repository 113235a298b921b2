using Skyrowan.Engine.Audio;

namespace Skyrowan.Vehicles.Tests;

/// <summary>An audio device that keeps a list of what it was asked to play (and otherwise plays in silence).</summary>
internal sealed class RecordingAudio : IAudioBackend
{
    private readonly SilentAudioBackend silent = new();

    public List<(string Clip, float Volume, bool Loop)> Played { get; } = [];

    public Dictionary<int, float> Pitch { get; } = [];

    public Dictionary<int, string> Voices { get; } = [];

    public string Description => "recording";

    public bool HasDevice => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = silent.Play(clip, volume, pitch, loop);
        Played.Add((clip.Name, volume, loop));
        Pitch[id] = pitch;
        Voices[id] = clip.Name;
        return id;
    }

    public void Stop(int voice) => silent.Stop(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        Pitch[voice] = pitch;
        silent.SetVoice(voice, volume, pitch);
    }

    public bool IsPlaying(int voice) => silent.IsPlaying(voice);

    public void Update(float unscaledDeltaSeconds) => silent.Update(unscaledDeltaSeconds);

    public void Dispose() => silent.Dispose();

    /// <summary>The pitch the engine loop plays at now.</summary>
    public float EnginePitch => Voices.Where(v => v.Value == SoundSynth.EngineHum && silent.IsPlaying(v.Key)).Select(v => Pitch[v.Key]).DefaultIfEmpty(0f).Last();
}
