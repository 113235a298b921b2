using System.Numerics;
using Jitter2.LinearMath;

namespace Skyrowan.Engine.Physics;

/// <summary>
/// The one place where the engine's maths (System.Numerics) meets the physics library's (Jitter2).
/// Both use the same component order and the same cross-product and rotation formulas, so a vector
/// or rotation means the same thing on either side; only the types differ.
/// </summary>
public static class JitterConversions
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation as a 3x3 matrix for shapes that take a linear transform.</summary>
    public static JMatrix ToJitterMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJitter());

    /// <summary>A world-space inverse inertia tensor applied to a vector.</summary>
    public static Vector3 Transform(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.ToJitter(), m).ToNumerics();
}
