using System.Numerics;
using Skyrowan.Engine.Audio;
using Skyrowan.Engine.Core;

namespace Skyrowan.Vehicles;

/// <summary>A hard contact the vehicle took.</summary>
/// <param name="Other">What it hit (its tag says what it was).</param>
/// <param name="ImpactSpeed">Closing speed along the contact normal, m/s.</param>
/// <param name="Point">Where, world space.</param>
/// <param name="DamageAdded">Damage this impact added, 0..1.</param>
public readonly record struct VehicleCrash(GameObject Other, float ImpactSpeed, Vector3 Point, float DamageAdded);

/// <summary>Crashes, damage and repair; engine and crash sound.</summary>
public partial class VehicleController
{
    private AudioSource? engineSound;
    private AudioSource? effectsSound;
    private float damage;

    /// <summary>Raised after each crash (an impact above <see cref="VehicleSetup.CrashSpeed"/>), before <see cref="OnCrash"/> returns.</summary>
    public event Action<VehicleCrash>? Crashed;

    /// <summary>Accumulated damage, 0 (new) .. 1 (wrecked). It saps up to a third of the engine's torque and pulls the steering.</summary>
    public float Damage => damage;

    /// <summary>Set to have the vehicle repaired (damage cleared) in its next physics step; cleared when done.</summary>
    public bool RepairRequested { get; set; }

    /// <summary>Crashes taken since the vehicle was made.</summary>
    public int CrashCount { get; private set; }

    /// <summary>The last crash, if any.</summary>
    public VehicleCrash? LastCrash { get; private set; }

    /// <summary>Asks for a repair (see <see cref="RepairRequested"/>).</summary>
    public void RequestRepair() => RepairRequested = true;

    /// <summary>
    /// The package's crash handling: a collision closing faster than <see cref="VehicleSetup.CrashSpeed"/>
    /// plays the crash sound (louder when harder; a crunch of metal on top from twice that speed, where
    /// damage starts too), and against something the truck cannot move it rebounds
    /// (<see cref="VehicleSetup.CrashRebound"/>) instead of stopping dead. A subclass that overrides this
    /// to react to what it hit must call the base version.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var setup = Setup;
        if (setup is null)
            return;
        var impact = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, collision.Normal));
        if (impact < setup.CrashSpeed)
            return;
        var added = 0f;
        var start = setup.CrashSpeed * 2f;
        if (impact > start)
            added = Math.Clamp((impact - start) / MathF.Max(1f, setup.WreckSpeed - start), 0f, 1f - damage);
        damage += added;
        Rebound(collision, impact, setup);
        var crash = new VehicleCrash(collision.Other, impact, collision.Point, added);
        CrashCount++;
        LastCrash = crash;
        Crashed?.Invoke(crash);
        OnCrash(crash);
    }

    /// <summary>A crash happened; the default plays the crash sound, louder the harder the hit, with a crunch when it does damage.</summary>
    protected virtual void OnCrash(VehicleCrash crash)
    {
        if (effectsSound is null || Setup is null || Runtime.GetSystem<AudioSystem>() is not { } audio)
            return;
        var volume = Math.Clamp((crash.ImpactSpeed - Setup.CrashSpeed) / 12f + 0.25f, 0f, 1f);
        if (audio.TryGetClip(SoundSynth.CrashThud, out var thud))
            effectsSound.PlayOneShot(thud, volume);
        if (crash.ImpactSpeed > Setup.CrashSpeed * 2f && audio.TryGetClip(SoundSynth.CrashCrunch, out var crunch))
            effectsSound.PlayOneShot(crunch, Math.Clamp(volume + 0.1f, 0f, 1f));
    }

    /// <summary>
    /// Gives back part of the closing speed along the contact normal when what the truck hit stays put
    /// (no body of its own, or one far heavier): the solver has just taken that speed away, which reads
    /// as a dead stop. Only for contacts from the side (walls, rocks, trunks); a hard landing on the
    /// ground is the suspension's business.
    /// </summary>
    private void Rebound(Collision collision, float impact, VehicleSetup setup)
    {
        var normal = collision.Normal;
        if (setup.CrashRebound <= 0f || Rigidbody is not { } rb || MathF.Abs(normal.Y) > 0.6f || normal.LengthSquared() < 0.25f)
            return;
        var other = collision.Other.GetComponentInParent<Engine.Physics.Rigidbody>();
        if (other is { IsKinematic: false } && other.Mass < rb.Mass * 5f)
            return;
        var flat = Vector3.Normalize(normal with { Y = 0f });
        rb.Velocity += flat * (impact * setup.CrashRebound);
    }

    /// <summary>Called after a repair cleared the damage.</summary>
    protected virtual void OnRepaired()
    {
    }

    private void HandleRepair()
    {
        if (!RepairRequested)
            return;
        RepairRequested = false;
        damage = 0f;
        OnRepaired();
    }

    private void AwakeAudio()
    {
        engineSound = (AudioSource)GameObject.AddComponent(new AudioSource { Loop = true, Volume = 0f });
        effectsSound = (AudioSource)GameObject.AddComponent(new AudioSource());
    }

    /// <summary>Engine sound: a loop whose pitch follows the engine speed and whose volume follows load.</summary>
    private void UpdateAudio()
    {
        if (engineSound is null || Setup is null)
            return;
        var e = Setup.Engine;
        if (rpm < 50f)
        {
            if (engineSound.IsPlaying)
                engineSound.Stop();
            return;
        }
        if (!engineSound.IsPlaying)
        {
            if (Runtime.GetSystem<AudioSystem>() is not { } audio || !audio.TryGetClip(SoundSynth.EngineHum, out var clip))
                return;
            engineSound.Clip = clip;
            engineSound.Play();
        }
        engineSound.Pitch = EnginePitch;
        engineSound.Volume = EngineRunning ? 0.3f + 0.45f * EngineLoad : 0.25f * Math.Clamp(rpm / e.IdleRpm, 0f, 1f);
    }

    /// <summary>Playback rate for the engine loop: 0.6 at idle, rising with engine speed to about 2 at the limiter.</summary>
    public float EnginePitch
    {
        get
        {
            var e = Setup?.Engine;
            if (e is null)
                return 1f;
            return 0.6f + 1.4f * Math.Clamp((rpm - e.IdleRpm) / (e.MaxRpm - e.IdleRpm), 0f, 1.1f);
        }
    }
}
