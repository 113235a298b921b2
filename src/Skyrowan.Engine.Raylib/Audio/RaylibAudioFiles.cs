using Skyrowan.Engine.Audio;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Audio;

/// <summary>Decodes sound files (WAV, OGG, MP3, FLAC) into clips with raylib's decoders; needs no sound device.</summary>
public static class RaylibAudioFiles
{
    /// <summary>The clip in <paramref name="path"/>, mixed to mono at its own rate; false (with the reason) when it cannot be read.</summary>
    public static unsafe bool TryLoad(string path, out AudioClip? clip, out string? error)
    {
        clip = null;
        error = null;
        if (!File.Exists(path))
        {
            error = $"{path}: no such file";
            return false;
        }
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                return true;
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return false;
            }
        }
        var wave = Rl.LoadWave(path);
        if (!Rl.IsWaveValid(wave))
        {
            error = $"{path}: not a sound file raylib can decode";
            return false;
        }
        try
        {
            var rate = (int)wave.SampleRate;
            Rl.WaveFormat(ref wave, rate, 32, 1);
            var samples = Rl.LoadWaveSamples(wave);
            var data = new float[(int)wave.SampleCount];
            new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
            Rl.UnloadWaveSamples(samples);
            clip = new AudioClip(Path.GetFileNameWithoutExtension(path), data, rate);
            return true;
        }
        finally
        {
            Rl.UnloadWave(wave);
        }
    }
}
