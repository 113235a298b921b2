using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// World rotations composed from the chain of local rotations (parent applied after child), for the
/// physics' own reads and writes of object poses.
/// </summary>
internal static class TransformPose
{
    public static Quaternion WorldRotation(Transform t)
    {
        var q = t.LocalRotation;
        for (var p = t.Parent; p is not null; p = p.Parent)
            q = p.LocalRotation * q;
        return Quaternion.Normalize(q);
    }

    public static void SetWorldPose(Transform t, Vector3 position, Quaternion rotation)
    {
        if (t.Parent is null)
        {
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            return;
        }
        t.Position = position;
        t.LocalRotation = Quaternion.Inverse(WorldRotation(t.Parent)) * rotation;
    }
}
