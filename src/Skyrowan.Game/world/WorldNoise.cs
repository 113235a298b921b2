namespace Skyrowan.Game.World;

/// <summary>
/// Smooth value noise for the world's shapes: integer hashing only, so every run and every thread
/// makes the same hills.
/// </summary>
internal static class WorldNoise
{
    /// <summary>A hash of a lattice point in [-1, 1].</summary>
    public static float Lattice(int x, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 8388607.5f - 1f;
        }
    }

    /// <summary>Value noise in [-1, 1] with one lattice cell per unit, smoothly interpolated.</summary>
    public static float Value(float x, float z, int seed)
    {
        var fx = MathF.Floor(x);
        var fz = MathF.Floor(z);
        var ix = (int)fx;
        var iz = (int)fz;
        var u = Fade(x - fx);
        var v = Fade(z - fz);
        var a = Lattice(ix, iz, seed);
        var b = Lattice(ix + 1, iz, seed);
        var c = Lattice(ix, iz + 1, seed);
        var d = Lattice(ix + 1, iz + 1, seed);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>Octaves of value noise, each half as strong and twice as fine, in about [-1, 1].</summary>
    public static float Fbm(float x, float z, int octaves, int seed)
    {
        var sum = 0f;
        var amplitude = 1f;
        var norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(x, z, seed + o * 31) * amplitude;
            norm += amplitude;
            amplitude *= 0.5f;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
        }
        return sum / norm;
    }

    /// <summary>Cubic ease 0..1 over [edge0, edge1].</summary>
    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);
}
