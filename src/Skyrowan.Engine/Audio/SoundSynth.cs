namespace Skyrowan.Engine.Audio;

/// <summary>
/// The game's stock sounds, synthesized in code at start-up (a few milliseconds in all), so the game
/// ships no audio files and every clip exists on every machine.
/// </summary>
public static class SoundSynth
{
    public const string ButtonClick = "button_click";
    public const string Beep = "beep";
    public const string CameraShutter = "camera_shutter";
    public const string WinJingle = "win_jingle";
    public const string FailSting = "fail_sting";
    public const string WarningLoop = "warning_loop";
    public const string CrashThud = "crash_thud";
    public const string CrashCrunch = "crash_crunch";
    public const string Knock = "knock";
    public const string EngineHum = "engine_hum";

    public static readonly IReadOnlyList<string> Names = [ButtonClick, Beep, CameraShutter, WinJingle, FailSting, WarningLoop, CrashThud, CrashCrunch, Knock, EngineHum];

    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Every stock clip, by name.</summary>
    public static IReadOnlyDictionary<string, AudioClip> CreateAll()
    {
        var d = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var n in Names)
            d[n] = Create(n);
        return d;
    }

    public static AudioClip Create(string name) => name switch
    {
        ButtonClick => Click(),
        Beep => Tone(Beep, 880f, 0.12f, 0.5f),
        CameraShutter => Shutter(),
        WinJingle => Jingle(),
        FailSting => Sting(),
        WarningLoop => Warning(),
        CrashThud => Thud(),
        CrashCrunch => Crunch(),
        Knock => Knocked(),
        EngineHum => Hum(),
        _ => throw new ArgumentException($"no stock sound named '{name}'", nameof(name)),
    };

    /// <summary>A short soft tick: a decaying 1.9 kHz tone over a noise transient.</summary>
    private static AudioClip Click()
    {
        var rng = new Random(7);
        return Render(ButtonClick, 0.045f, (t, i) =>
        {
            var env = MathF.Exp(-t * 140f);
            return env * (0.55f * MathF.Sin(MathF.Tau * 1900f * t) + 0.25f * (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 400f));
        });
    }

    private static AudioClip Tone(string name, float hz, float seconds, float gain) =>
        Render(name, seconds, (t, _) => gain * Adsr(t, seconds, 0.005f, 0.03f) * (MathF.Sin(MathF.Tau * hz * t) + 0.2f * MathF.Sin(MathF.Tau * 2 * hz * t)));

    /// <summary>Two filtered noise clacks 70 ms apart, like a mirror flipping up and down.</summary>
    private static AudioClip Shutter()
    {
        var rng = new Random(11);
        var low = 0f;
        return Render(CameraShutter, 0.16f, (t, _) =>
        {
            var n = (float)(rng.NextDouble() * 2 - 1);
            low += (n - low) * 0.35f;
            var e1 = t < 0.07f ? MathF.Exp(-t * 90f) : 0f;
            var e2 = t >= 0.07f ? MathF.Exp(-(t - 0.07f) * 70f) * 0.8f : 0f;
            return 0.7f * low * (e1 + e2);
        });
    }

    /// <summary>A rising major arpeggio (C5 E5 G5 C6) with a held last note.</summary>
    private static AudioClip Jingle()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        const float step = 0.12f;
        return Render(WinJingle, step * 3 + 0.5f, (t, _) =>
        {
            var sum = 0f;
            for (var k = 0; k < notes.Length; k++)
            {
                var start = k * step;
                if (t < start)
                    break;
                var len = k == notes.Length - 1 ? 0.5f : step * 1.6f;
                var lt = t - start;
                if (lt > len)
                    continue;
                var env = Adsr(lt, len, 0.006f, len * 0.5f);
                sum += env * (MathF.Sin(MathF.Tau * notes[k] * lt) * 0.6f + MathF.Sin(MathF.Tau * notes[k] * 2f * lt) * 0.15f);
            }
            return sum * 0.55f;
        });
    }

    /// <summary>A falling minor third on a buzzy tone: the level failed.</summary>
    private static AudioClip Sting()
    {
        return Render(FailSting, 0.8f, (t, _) =>
        {
            var hz = t < 0.28f ? 392f : 311.13f * (1f - (t - 0.28f) * 0.08f);
            var lt = t < 0.28f ? t : t - 0.28f;
            var env = Adsr(lt, t < 0.28f ? 0.28f : 0.52f, 0.01f, 0.2f);
            var phase = MathF.Tau * hz * t;
            return 0.45f * env * (MathF.Sin(phase) + 0.35f * MathF.Sin(phase * 2f) + 0.2f * MathF.Sin(phase * 3f));
        });
    }

    /// <summary>A two-tone alarm that loops seamlessly (whole cycles of both tones).</summary>
    private static AudioClip Warning()
    {
        // 0.25 s at 880 Hz then 0.25 s at 660 Hz: both are whole numbers of cycles.
        return Render(WarningLoop, 0.5f, (t, _) =>
        {
            var hz = t < 0.25f ? 880f : 660f;
            var lt = t < 0.25f ? t : t - 0.25f;
            var edge = MathF.Min(1f, MathF.Min(lt, 0.25f - lt) * 200f);
            return 0.4f * edge * MathF.Sign(MathF.Sin(MathF.Tau * hz * t)) * 0.6f;
        });
    }

    /// <summary>A low thump with a noisy crunch: a heavy impact.</summary>
    private static AudioClip Thud()
    {
        var rng = new Random(3);
        var low = 0f;
        return Render(CrashThud, 0.55f, (t, _) =>
        {
            var hz = 70f * MathF.Exp(-t * 3f) + 38f;
            var body = MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 8f);
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.2f;
            return 0.85f * body + 0.5f * low * MathF.Exp(-t * 18f);
        });
    }

    /// <summary>
    /// Bent metal: a burst of bright noise that crackles (random gaps) and rings down on two
    /// inharmonic partials, as a panel that buckles.
    /// </summary>
    private static AudioClip Crunch()
    {
        var rng = new Random(5);
        var band = 0f;
        var previous = 0f;
        var gate = 1f;
        return Render(CrashCrunch, 0.7f, (t, i) =>
        {
            var n = (float)(rng.NextDouble() * 2 - 1);
            // High-passed noise: the difference of a smoothed signal.
            band += (n - band) * 0.6f;
            var bright = band - previous;
            previous = band;
            if (i % 220 == 0)
                gate = rng.NextDouble() < 0.3 ? 0.2f : 1f;
            var crackle = bright * gate * MathF.Exp(-t * 7f);
            var ring = (MathF.Sin(MathF.Tau * 523f * t) * 0.5f + MathF.Sin(MathF.Tau * 1371f * t) * 0.3f) * MathF.Exp(-t * 9f);
            return 0.8f * crackle + 0.35f * ring * MathF.Min(1f, t * 200f);
        });
    }

    /// <summary>A hollow plastic knock: a short low tone that drops in pitch, over a tap of noise (a cone knocked over).</summary>
    private static AudioClip Knocked()
    {
        var rng = new Random(13);
        return Render(Knock, 0.25f, (t, _) =>
        {
            var hz = 260f * MathF.Exp(-t * 6f) + 140f;
            var body = MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 22f);
            var tap = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 160f);
            return 0.75f * body + 0.35f * tap;
        });
    }

    /// <summary>
    /// One second of engine drone at idle (a 55 Hz firing frequency with harmonics), looping seamlessly;
    /// play it looped and raise the pitch with engine speed.
    /// </summary>
    private static AudioClip Hum()
    {
        // Every partial is a whole number of cycles per second, so the loop has no seam.
        return Render(EngineHum, 1f, (t, _) =>
        {
            var p = MathF.Tau * t;
            var wobble = 1f + 0.12f * MathF.Sin(p * 7f);
            return 0.32f * wobble * (MathF.Sin(p * 55f) + 0.55f * MathF.Sin(p * 110f + 0.5f) + 0.3f * MathF.Sin(p * 165f + 1.1f) + 0.15f * MathF.Sin(p * 330f));
        });
    }

    private static float Adsr(float t, float length, float attack, float release)
    {
        if (t < attack)
            return t / attack;
        if (t > length - release)
            return MathF.Max(0f, (length - t) / release);
        return 1f;
    }

    private static AudioClip Render(string name, float seconds, Func<float, int, float> f)
    {
        var n = (int)MathF.Round(seconds * Rate);
        var s = new float[n];
        for (var i = 0; i < n; i++)
            s[i] = Math.Clamp(f(i / (float)Rate, i), -1f, 1f);
        return new AudioClip(name, s, Rate);
    }
}
