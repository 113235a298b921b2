/*
 * Tests the audio system, its sources, the synthesized clips and the WAV conversion without a
 * sound device. Bench wires a runtime to a silent backend and a headless host, and playing time
 * passes only when a test advances or steps that host. Most tests then start sounds through an
 * AudioSource and ask it whether it is still playing. The muting test swaps in VolumeProbe, as it
 * needs to see the volume that reaches the backend.
 */
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;

namespace Skyrowan.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Component exceptions are rethrown so that an error inside a source fails the test. The
    /// backend is returned as well because it counts the plays.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host, AudioSystem Audio, SilentAudioBackend Backend) Bench()
    {
        var rt = new GameRuntime { RethrowComponentExceptions = true };
        var backend = new SilentAudioBackend();
        var audio = AudioSystem.Install(rt, backend);
        return (rt, new HeadlessHost(rt), audio, backend);
    }

    [Fact]
    public void Installing_audio_logs_which_backend_once()
    {
        var (rt, _, audio, _) = Bench();
        // The second call passes no backend and must hand back the system already installed,
        // without a second log line.
        Assert.Same(audio, AudioSystem.Install(rt));
        Assert.Single(rt.Log.Snapshot(), e => e.Message == "audio: silent (no sound device)");
    }

    [Fact]
    public void Every_stock_clip_is_synthesized_and_audible_without_clipping()
    {
        var clips = SoundSynth.CreateAll();
        // Checked before the loop, since a clip that is missing would otherwise just not be
        // visited.
        Assert.Equal(SoundSynth.Names.Count, clips.Count);
        foreach (var (name, clip) in clips)
        {
            Assert.InRange(clip.Length, 0.03f, 2f);
            Assert.InRange(clip.Peak, 0.1f, 1f);
            Assert.DoesNotContain(clip.Samples, s => !float.IsFinite(s));
            _ = name;
        }
    }

    /// <summary>
    /// A loop jumps from its last sample to its first, and a jump larger than the steps inside the
    /// clip would be heard as a click.
    /// </summary>
    [Theory]
    [InlineData(SoundSynth.EngineHum)]
    [InlineData(SoundSynth.WarningLoop)]
    public void Loops_join_without_a_click(string name)
    {
        var s = SoundSynth.Create(name).Samples;
        // The step from the last sample back to the first is no bigger than a typical step inside the clip.
        var maxStep = 0f;
        // Starts at 1 because each sample is compared with the one before it. The seam itself is
        // left out, so it cannot raise the limit it is measured against.
        for (var i = 1; i < s.Length; i++)
            maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep + 1e-4f, $"{name}: seam {MathF.Abs(s[0] - s[^1])} vs max step {maxStep}");
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_at_its_pitch_and_a_loop_until_stopped()
    {
        var (rt, host, audio, _) = Bench();
        var src = rt.CreateObject("engine").AddComponent<AudioSource>();
        src.Clip = audio.Clip(SoundSynth.FailSting); // 0.8 s
        src.Pitch = 2f;
        src.Play();
        Assert.True(src.IsPlaying);
        host.Advance(0.3f);
        Assert.True(src.IsPlaying, "0.3 s into a 0.4 s play");
        host.Advance(0.2f);
        Assert.False(src.IsPlaying, "0.8 s at double speed ends after 0.4 s");

        // The same source is used again with its pitch still at 2. Five seconds is longer than the
        // two that a stock clip may last, so only looping can keep it playing.
        src.Clip = audio.Clip(SoundSynth.EngineHum);
        src.Loop = true;
        src.Play();
        host.Advance(5f);
        Assert.True(src.IsPlaying, "a loop keeps playing");
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_the_object_stops_its_sounds()
    {
        var (rt, host, audio, _) = Bench();
        var o = rt.CreateObject("alarm");
        var src = o.AddComponent<AudioSource>();
        src.Clip = audio.Clip(SoundSynth.WarningLoop);
        src.Loop = true;
        src.Play();
        o.SetActive(false);
        Assert.False(src.IsPlaying);
        o.SetActive(true);
        // Started again so that the destroy check below begins with a sounding loop and does not
        // pass merely because the sound was already stopped.
        src.Play();
        rt.Destroy(o);
        // The check comes after one step, so the sound has to be gone by the end of the next frame
        // and not at the moment of the call.
        host.Step();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end. NaN has a case of its own because it compares
    /// false with both limits and would slip through an ordinary clamp; it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Master_volume_is_clamped(float set, float expected)
    {
        var (_, _, audio, _) = Bench();
        audio.MasterVolume = set;
        Assert.Equal(expected, audio.MasterVolume);
    }

    [Fact]
    public void One_shots_overlap_and_calls_without_an_audio_system_do_nothing()
    {
        var (rt, host, audio, backend) = Bench();
        var src = rt.CreateObject("ui").AddComponent<AudioSource>();
        src.PlayOneShot(audio.Clip(SoundSynth.ButtonClick), 0.7f);
        src.PlayOneShot(audio.Clip(SoundSynth.ButtonClick), 2f);
        audio.PlayOneShot(audio.Clip(SoundSynth.CameraShutter));
        // Two plays from one source and one straight from the system. A count of 3 shows that each
        // reached the backend, including the one asked for at volume 2.
        Assert.Equal(3, backend.PlayCount);
        host.Step();

        // This runtime has no audio system, and exceptions are not the point here: the calls must
        // simply return. The clips are borrowed from the first runtime's system, since a clip is
        // only data.
        var bare = new GameRuntime();
        var quiet = bare.CreateObject("x").AddComponent<AudioSource>();
        quiet.Clip = audio.Clip(SoundSynth.Beep);
        quiet.Play();
        quiet.PlayOneShot(audio.Clip(SoundSynth.Beep));
        quiet.Volume = 0.3f;
        quiet.Stop();
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Wav_round_trips_and_bad_files_are_refused_with_a_format_error()
    {
        var clip = SoundSynth.Create(SoundSynth.Beep);
        var back = AudioClip.FromWav("beep.wav", clip.ToWav());
        Assert.Equal(clip.Samples.Length, back.Samples.Length);
        Assert.Equal(clip.SampleRate, back.SampleRate);
        // Samples are stored as whole steps of 1/32767, so a value may come back about one step
        // off; the extra 0.01 allows for float rounding. Checking one sample in 97 keeps the loop
        // short.
        for (var i = 0; i < clip.Samples.Length; i += 97)
            Assert.True(MathF.Abs(clip.Samples[i] - back.Samples[i]) <= 1.01f / 32767f, $"sample {i}: {clip.Samples[i]} came back as {back.Samples[i]}");

        Assert.Throws<FormatException>(() => AudioClip.FromWav("x", "not a wave file at all"u8));
        // Forty bytes end inside the usual 44-byte WAV header, so the file starts correctly but
        // has no samples to read.
        var truncated = clip.ToWav()[..40];
        Assert.Throws<FormatException>(() => AudioClip.FromWav("cut", truncated));
    }

    [Fact]
    public void Muting_silences_the_voices_already_playing_and_unmuting_restores_them()
    {
        var rt = new GameRuntime { RethrowComponentExceptions = true };
        var backend = new VolumeProbe();
        var audio = AudioSystem.Install(rt, backend);
        var src = rt.CreateObject("engine").AddComponent<AudioSource>();
        src.Clip = audio.Clip(SoundSynth.EngineHum);
        src.Loop = true;
        src.Volume = 0.8f;
        src.Play();

        audio.Muted = true;
        // No new Play call is made, so the zero can only have come through SetVoice on the voice
        // already running. The source's own 0.8 must survive the mute for the next check to pass.
        Assert.Equal(0f, backend.LastVolume);
        audio.Muted = false;
        Assert.Equal(0.8f, backend.LastVolume, 3);
    }

    /// <summary>Remembers the volume of the last voice started or changed.</summary>
    private sealed class VolumeProbe : IAudioBackend
    {
        /// <summary>
        /// Starts at -1, which no test expects, so a volume of 0 cannot be mistaken for one that
        /// was never set.
        /// </summary>
        public float LastVolume { get; private set; } = -1f;

        public string Description => "probe";

        public bool HasDevice => false;

        /// <summary>
        /// Hands out the same voice number each time, which is enough for the single source in the
        /// muting test.
        /// </summary>
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            LastVolume = volume;
            return 1;
        }

        public void Stop(int voice)
        {
        }

        public void SetVoice(int voice, float volume, float pitch) => LastVolume = volume;

        /// <summary>
        /// Voices never end here, so the audio system has no reason to drop the loop between muting
        /// and unmuting.
        /// </summary>
        public bool IsPlaying(int voice) => true;

        public void Update(float unscaledDeltaSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
