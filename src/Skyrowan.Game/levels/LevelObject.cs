using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Game.Levels;

/// <summary>A timed section of a level: its zone object and the countdown it gives (seconds).</summary>
public sealed record CheckpointZone(GameObject Zone, int Seconds);

/// <summary>How a small prop moves by itself: spin, bob and pulse settings for a prop animator.</summary>
/// <param name="Target">The object that moves (a visual child, never a zone's collider).</param>
/// <param name="SpinAxis">Axis weights of the spin (degrees per second = axis × speed).</param>
/// <param name="SpinSpeed">Spin rate factor.</param>
/// <param name="FloatStep">Metres moved per frame along the object's own Z while bobbing (0: no bobbing).</param>
/// <param name="FloatSeconds">Length of one bobbing phase.</param>
/// <param name="PulseScale">Largest size of the pulse as a factor of the target's rest size, its <c>LocalScale</c> as built (1: no pulse).</param>
/// <param name="PulseSeconds">Length of one pulse phase.</param>
/// <param name="PulseRate">Smoothing rate of the pulse per second.</param>
public sealed record PropBehaviour(GameObject Target, Vector3 SpinAxis, float SpinSpeed, float FloatStep, float FloatSeconds, float PulseScale, float PulseSeconds, float PulseRate = 3f);

/// <summary>
/// Sits on each level object ("Level_N") and lists what the scene's other parts attach to: the win
/// zone, the pickups, the checkpoint zones with their seconds, the respawn points in array order, the
/// animated props by name, and the small props that spin, bob or pulse with their settings.
/// </summary>
public sealed class LevelObject : Component
{
    public LevelMode Mode { get; internal set; }

    public int Number { get; internal set; }

    /// <summary>The level's content in world space.</summary>
    public Level Level { get; internal set; } = null!;

    public GameObject WinZone { get; internal set; } = null!;

    public IReadOnlyList<GameObject> Pickups { get; internal set; } = [];

    public IReadOnlyList<CheckpointZone> Checkpoints { get; internal set; } = [];

    /// <summary>Where a truck that fell into water is put back, in file order (the nearest wins, the first on a tie).</summary>
    public IReadOnlyList<GameObject> RespawnPoints { get; internal set; } = [];

    /// <summary>The props that a "wood" or "wood1" zone switches on, by their name ("animatedWood", ...).</summary>
    public IReadOnlyDictionary<string, GameObject> Props { get; internal set; } = new Dictionary<string, GameObject>();

    /// <summary>Small props that move by themselves (pickup gems, the win arrow, the bay sign) and how.</summary>
    public IReadOnlyList<PropBehaviour> Behaviours { get; internal set; } = [];

    /// <summary>Puts the level back as it was built, for a new run of it: every pickup back, every animated prop at rest and switched off.</summary>
    public void Rewind()
    {
        foreach (var pickup in Pickups)
            pickup.SetActive(true);
        foreach (var prop in Props.Values)
            prop.GetComponent<LevelPropAnimator>()?.Rewind();
    }
}

/// <summary>
/// The animation of a level prop (a log boom, a container, a roller door, a boom gate): disabled, it
/// holds the prop in its rest pose; switched on (<see cref="Play"/> or enabling it), it eases the prop
/// once through its move and turn, and stays at the end. The prop's colliders move with it.
/// </summary>
public sealed class LevelPropAnimator : Component
{
    private Vector3 restPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private bool rested;

    /// <summary>Metres in the prop's own axes.</summary>
    public Vector3 Move { get; set; }

    /// <summary>Degrees about the prop's own axes (X, Y, Z).</summary>
    public Vector3 Turn { get; set; }

    /// <summary>The hinge the turn is about, in the prop's own axes.</summary>
    public Vector3 Pivot { get; set; }

    /// <summary>Seconds of game time the animation takes.</summary>
    public float Seconds { get; set; } = 2f;

    /// <summary>Seconds played so far.</summary>
    public float Elapsed { get; private set; }

    /// <summary>True once the animation has reached its end.</summary>
    public bool Finished => Elapsed >= Seconds;

    /// <summary>Switches the animation on.</summary>
    public void Play() => Enabled = true;

    /// <summary>Back to the rest pose, switched off, to be played again from the start.</summary>
    public void Rewind()
    {
        Apply(0f);
        Elapsed = 0f;
        Enabled = false;
    }

    protected override void Awake() => Rest();

    protected override void Update()
    {
        Rest();
        if (Finished)
            return;
        Elapsed = MathF.Min(Seconds, Elapsed + Clock.DeltaTime);
        Apply(Seconds > 0f ? Elapsed / Seconds : 1f);
    }

    /// <summary>Puts the prop at <paramref name="progress"/> (0 rest, 1 end) of its motion, eased in and out.</summary>
    internal void Apply(float progress)
    {
        Rest();
        var t = Math.Clamp(progress, 0f, 1f);
        t = t * t * (3f - 2f * t);
        var turn = Quaternion.CreateFromYawPitchRoll(Turn.Y * t * MathUtil.Deg2Rad, Turn.X * t * MathUtil.Deg2Rad, Turn.Z * t * MathUtil.Deg2Rad);
        var rotation = restRotation * turn;
        // Turning about the hinge: the hinge stays where it was.
        var hinge = restPosition + Vector3.Transform(Pivot, restRotation);
        var position = hinge - Vector3.Transform(Pivot, rotation) + Vector3.Transform(Move * t, restRotation);
        Transform.LocalRotation = rotation;
        Transform.LocalPosition = position;
    }

    private void Rest()
    {
        if (rested)
            return;
        rested = true;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }
}
