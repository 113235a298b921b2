using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Game.Levels;

/// <summary>
/// A barrier, cone or block of a level: what a player who touches it is told it was
/// (<see cref="Noun"/>), and where it stood when the level was built, so that one knocked over is back
/// in its place, at rest, the next time its level is set up.
/// </summary>
public sealed class LevelObstacle : Component
{
    private Vector3 homePosition;
    private Quaternion homeRotation;
    private bool homeKnown;

    /// <summary>What it is, in the words of a message ("cone", "barrier", "block").</summary>
    public string Noun { get; init; } = "barrier";

    /// <summary>True when it has been pushed or tipped from where it stood (more than 5 cm or 3 degrees).</summary>
    public bool Moved =>
        homeKnown && (Vector3.Distance(Transform.LocalPosition, homePosition) > 0.05f
            || MathF.Abs(Quaternion.Dot(Transform.LocalRotation, homeRotation)) < MathF.Cos(1.5f * MathUtil.Deg2Rad));

    /// <summary>The obstacle <paramref name="other"/> is or belongs to, if any.</summary>
    public static LevelObstacle? Of(GameObject? other) => other?.GetComponentInParent<LevelObstacle>();

    protected override void Awake()
    {
        homePosition = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        homeKnown = true;
    }

    protected override void OnEnable()
    {
        if (!Moved)
            return;
        Transform.LocalPosition = homePosition;
        Transform.LocalRotation = homeRotation;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
