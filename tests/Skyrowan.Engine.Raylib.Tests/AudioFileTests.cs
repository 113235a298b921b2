/*
 * Checks the sound file loader against files written to a temporary folder, and the silent backend
 * against a plain sequence of play, adjust, update, stop and dispose calls.
 */
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Raylib.Audio;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>Decoding needs no sound device and no window.</summary>
public class AudioFileTests
{
    [Fact]
    public void Sound_files_load_into_clips_and_bad_ones_report_why()
    {
        var dir = Directory.CreateTempSubdirectory("skyrowan-audio-");
        try
        {
            var wav = Path.Combine(dir.FullName, "jingle.wav");
            File.WriteAllBytes(wav, SoundSynth.Create(SoundSynth.WinJingle).ToWav());
            Assert.True(RaylibAudioFiles.TryLoad(wav, out var clip, out var error), error);
            // The clip takes its name from the file, without the extension.
            Assert.Equal("jingle", clip!.Name);
            Assert.InRange(clip.Length, 0.8f, 0.9f);

            var fake = Path.Combine(dir.FullName, "noise.ogg");
            // Plain text under a sound extension: the loader must return false with an error that
            // names the file, not throw.
            File.WriteAllText(fake, "this is not a vorbis stream");
            Assert.False(RaylibAudioFiles.TryLoad(fake, out _, out error));
            Assert.Contains("noise.ogg", error);
            Assert.False(RaylibAudioFiles.TryLoad(Path.Combine(dir.FullName, "missing.ogg"), out _, out error));
            Assert.Contains("no such file", error);
        }
        finally
        {
            // Runs when an assertion fails too, so no folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_sound_device_the_backend_is_silent_and_every_call_is_safe()
    {
        var log = new Diagnostics.Log();
        // CreateOrSilent is called only where no sound device seems present; elsewhere the silent
        // backend is created directly, so the calls below still run against it.
        var backend = RaylibAudioBackend.LooksLikeSoundAvailable() ? new SilentAudioBackend() : RaylibAudioBackend.CreateOrSilent(log);
        Assert.IsType<SilentAudioBackend>(backend);
        var v = backend.Play(SoundSynth.Create(SoundSynth.Beep), 0.5f, 1.2f, loop: false);
        backend.SetVoice(v, 1f, 0.8f);
        backend.Update(0.05f);
        backend.Stop(v);
        backend.Dispose();
    }
}
