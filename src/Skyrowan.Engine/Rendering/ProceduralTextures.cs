namespace Skyrowan.Engine.Rendering;

/// <summary>
/// Tileable textures generated in code for materials that name a <see cref="ProceduralTexture"/>, and the
/// sky's cloud noise. Every texture wraps seamlessly at its edges.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>An RGBA image of <paramref name="size"/>² pixels blending <paramref name="a"/> and <paramref name="b"/> in the pattern.</summary>
    public static TextureImage Generate(ProceduralTexture kind, Color a, Color b, int size = 256, int seed = 1)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = x / (float)size;
                var v = y / (float)size;
                var t = kind switch
                {
                    ProceduralTexture.Noise => Noise(u, v, seed),
                    ProceduralTexture.Stripes => Stripes(u, v, size),
                    ProceduralTexture.Checker => Checker(u, v),
                    ProceduralTexture.Gravel => Gravel(u, v, seed),
                    _ => 0f,
                };
                var c = Color.Lerp(a, b, t);
                var i = (y * size + x) * 4;
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A);
            }
        }
        return new TextureImage(size, size, px);
    }

    /// <summary>Soft cloud noise in the red channel (0..1 fractal value noise), tileable.</summary>
    public static TextureImage CloudNoise(int size = 256, int seed = 7)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = Fbm(x / (float)size, y / (float)size, 4, 5, seed);
                n = Math.Clamp((n - 0.2f) / 0.6f, 0f, 1f);
                var b = ToByte(n);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = b;
                px[i + 3] = 255;
            }
        }
        return new TextureImage(size, size, px);
    }

    /// <summary>Fractal value noise 0..1 at (u, v) in 0..1, tileable with a base lattice of <paramref name="period"/> cells.</summary>
    public static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            var p = period << o;
            sum += amp * ValueNoise(u * p, v * p, p, seed + o * 131);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Noise(float u, float v, int seed)
    {
        var n = Fbm(u, v, 4, 5, seed);
        return Math.Clamp((n - 0.25f) * 2f, 0f, 1f);
    }

    private static float Gravel(float u, float v, int seed)
    {
        var fine = ValueNoise(u * 64, v * 64, 64, seed);
        var coarse = Fbm(u, v, 8, 3, seed + 9);
        return Math.Clamp(fine * 0.7f + coarse * 0.5f - 0.2f, 0f, 1f);
    }

    private static float Stripes(float u, float v, int size)
    {
        // Two diagonal stripes per tile (the second tone where the phase is in 0.5..1), anti-aliased edges.
        var s = (u + v) * 2f;
        var f = s - MathF.Floor(s);
        var edge = 4f / size;
        return Math.Clamp(0.5f + (0.25f - MathF.Abs(f - 0.75f)) / edge, 0f, 1f);
    }

    private static float Checker(float u, float v)
    {
        var cx = u < 0.5f;
        var cy = v < 0.5f;
        return cx == cy ? 0f : 1f;
    }

    private static float ValueNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var sx = fx * fx * (3 - 2 * fx);
        var sy = fy * fy * (3 - 2 * fy);
        float H(int ix, int iy)
        {
            ix = ((ix % period) + period) % period;
            iy = ((iy % period) + period) % period;
            var h = (uint)(ix * 374761393 + iy * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
        var a = H(x0, y0);
        var b = H(x0 + 1, y0);
        var c = H(x0, y0 + 1);
        var d = H(x0 + 1, y0 + 1);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
