using System.Numerics;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The path of a recorded run as the ghost drives it: the pose at any step (between two kept poses it
/// eases along), and how far ahead or behind a truck is: the step at which the run passed nearest the
/// truck's position, searched forward from where it last was, so a path that crosses itself is not
/// mistaken for a later part of the run.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Farther than this from the recorded path the gap is not known (the truck has left the line).</summary>
    public const float MaxGapDistance = 25f;

    private readonly IReadOnlyList<RunPose> poses;
    private readonly int interval;
    private int hint;

    public GhostTrack(ReplayRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        poses = run.Poses;
        interval = Math.Max(1, run.PoseInterval);
        StepSeconds = run.StepSeconds;
        LastStep = Math.Max(0, (poses.Count - 1) * interval);
    }

    public float StepSeconds { get; }

    /// <summary>The step of the last kept pose: the ghost stands there afterwards.</summary>
    public int LastStep { get; }

    public bool IsEmpty => poses.Count == 0;

    /// <summary>Where the ghost stands before step <paramref name="step"/> (clamped to the run).</summary>
    public RunPose PoseAt(float step)
    {
        if (poses.Count == 0)
            return new RunPose(Vector3.Zero, Quaternion.Identity);
        var at = Math.Clamp(step / interval, 0f, poses.Count - 1);
        var i = Math.Min((int)at, poses.Count - 2);
        if (i < 0)
            return poses[0];
        var t = at - i;
        var a = poses[i];
        var b = poses[i + 1];
        return new RunPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)));
    }

    /// <summary>
    /// Seconds the truck at <paramref name="position"/>, <paramref name="step"/> steps into its own run, is
    /// behind the ghost (negative: ahead of it); null when it is far from the recorded path.
    /// </summary>
    public float? GapSeconds(Vector3 position, int step)
    {
        if (poses.Count < 2)
            return null;
        // Look a little back (the truck reversed) and well ahead (it is faster), never over the whole run.
        var from = Math.Max(0, hint - 8);
        var to = Math.Min(poses.Count - 2, hint + 80);
        var nearest = float.MaxValue;
        for (var i = from; i <= to; i++)
            nearest = MathF.Min(nearest, DistanceToSegment(i, position, out _));
        if (nearest > MaxGapDistance)
            return null;
        // Where the run stood still (the start, a stop) many poses are as near: the one closest in time
        // to the truck's own step is the fair match, so two trucks waiting side by side are level.
        var bestAt = -1f;
        var bestSteps = float.MaxValue;
        for (var i = from; i <= to; i++)
        {
            if (DistanceToSegment(i, position, out var t) > nearest + SameSpot)
                continue;
            // A stretch the run stood still on: any moment of it is as near, so the one nearest in time.
            if (Vector3.Distance(position, poses[i].Position) <= nearest + SameSpot && Vector3.Distance(position, poses[i + 1].Position) <= nearest + SameSpot)
                t = Math.Clamp(step / (float)interval - i, 0f, 1f);
            var at = i + t;
            var steps = MathF.Abs(at * interval - step);
            if (steps < bestSteps)
            {
                bestSteps = steps;
                bestAt = at;
            }
        }
        if (bestAt < 0f)
            return null;
        hint = (int)bestAt;
        return (step - bestAt * interval) * StepSeconds;
    }

    /// <summary>Metres within which two places on the path count as the same spot.</summary>
    private const float SameSpot = 0.3f;

    private float DistanceToSegment(int i, Vector3 position, out float t)
    {
        var a = poses[i].Position;
        var ab = poses[i + 1].Position - a;
        var length = ab.LengthSquared();
        t = length > 1e-6f ? Math.Clamp(Vector3.Dot(position - a, ab) / length, 0f, 1f) : 0f;
        return Vector3.Distance(position, a + ab * t);
    }
}
