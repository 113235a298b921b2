using System.Numerics;

namespace Skyrowan.Engine.Rendering;

/// <summary>
/// Where one square shadow map of the sun lies: a slice of the camera's view (from
/// <see cref="SliceNear"/> to <see cref="SliceFar"/> metres) is enclosed in a sphere, whose size does
/// not change as the camera turns, so the map's texels keep their size; the map's centre sits on a
/// whole texel of a grid fixed to the world along the sun, so edges do not crawl as the camera moves;
/// and the map covers a margin around the sphere, so it stays where it is (and need not be drawn
/// again while nothing that casts moves) until the slice leaves it. Works in the engine's world space.
/// </summary>
public sealed class ShadowCascade(float sliceNear, float sliceFar, int mapSize, float margin = 0.25f)
{
    private Vector3 lightDirection;

    public float SliceNear { get; } = sliceNear;

    public float SliceFar { get; } = sliceFar;

    /// <summary>Half the side of the square the map covers, metres.</summary>
    public float HalfSize { get; private set; }

    /// <summary>The map's centre: on the light's texel grid across the sun.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>The side of one texel, metres.</summary>
    public float Texel => 2f * HalfSize / mapSize;

    /// <summary>Across-the-sun axes of the light's grid (as a look-at from the sun with world up builds them).</summary>
    public (Vector3 Right, Vector3 Up) Axes { get; private set; }

    /// <summary>
    /// Fits the map to the camera's slice; returns true when the map moved (or was resized or the sun
    /// turned) and must be drawn again, false when the slice still lies inside it.
    /// </summary>
    public bool Fit(Vector3 eye, Vector3 forward, float fieldOfViewDegrees, float aspect, Vector3 sunDirection)
    {
        var (centre, radius) = SliceSphere(eye, forward, fieldOfViewDegrees, aspect, SliceNear, SliceFar);
        var half = radius * (1f + margin);
        var dir = Vector3.Normalize(sunDirection);
        var axes = AxesFor(dir);
        var offset = centre - Centre;
        var inside = HalfSize > 0f
            && MathF.Abs(half - HalfSize) <= HalfSize * 1e-4f
            && Vector3.Dot(dir, lightDirection) > 0.999999f
            && MathF.Abs(Vector3.Dot(offset, axes.Right)) + radius <= HalfSize
            && MathF.Abs(Vector3.Dot(offset, axes.Up)) + radius <= HalfSize;
        if (inside)
            return false;
        HalfSize = half;
        lightDirection = dir;
        Axes = axes;
        var texel = Texel;
        var x = MathF.Round(Vector3.Dot(centre, axes.Right) / texel) * texel;
        var y = MathF.Round(Vector3.Dot(centre, axes.Up) / texel) * texel;
        var along = Vector3.Dot(centre, dir);
        Centre = axes.Right * x + axes.Up * y + dir * along;
        return true;
    }

    /// <summary>Forgets the fit: the next <see cref="Fit"/> moves the map.</summary>
    public void Reset() => HalfSize = 0f;

    /// <summary>The smallest sphere round the view between <paramref name="near"/> and <paramref name="far"/> metres: centre on the view axis, radius.</summary>
    public static (Vector3 Centre, float Radius) SliceSphere(Vector3 eye, Vector3 forward, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        var tanX = tanY * aspect;
        var k2 = tanX * tanX + tanY * tanY;
        // Equidistant from the near and the far corners, unless that lies beyond the far plane.
        var c = MathF.Min(far, 0.5f * (near + far) * (1f + k2));
        var radius = MathF.Sqrt((far - c) * (far - c) + far * far * k2);
        return (eye + Vector3.Normalize(forward) * c, radius);
    }

    private static (Vector3 Right, Vector3 Up) AxesFor(Vector3 dir)
    {
        var back = -dir;
        var worldUp = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(worldUp, back));
        return (right, Vector3.Cross(back, right));
    }
}
