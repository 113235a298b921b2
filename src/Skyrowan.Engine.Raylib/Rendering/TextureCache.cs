using Raylib_cs;
using Skyrowan.Engine.Rendering;
using EngineColor = Skyrowan.Engine.Rendering.Color;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>
/// Uploads engine images (once per version) and procedural textures (once per pattern and colours);
/// owns and unloads them. Every use marks a texture with the current generation, so the owner can
/// release what has not been used since a given generation (<see cref="ReleaseOlderThan"/>).
/// </summary>
/// <remarks>
/// A procedural texture is a pure function of its pattern and colours and costs far more to make than
/// to keep (a quarter of a megabyte with its mipmaps), and the next scene usually wants it again: up to
/// <see cref="ProceduralKept"/> of them stay while unused, the most recently used first.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Unused procedural textures kept for the next scene.</summary>
    public const int ProceduralKept = 32;

    private readonly Dictionary<TextureImage, ImageEntry> images = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ProceduralTexture, EngineColor, EngineColor), ProceduralEntry> procedural = [];
    private readonly List<TextureImage> staleImages = [];
    private readonly List<(ProceduralTexture, EngineColor, EngineColor)> staleProcedural = [];

    /// <summary>Textures on the GPU.</summary>
    public int Count => images.Count + procedural.Count;

    /// <summary>The current generation; uses mark their textures with it.</summary>
    public int Generation { get; private set; }

    /// <summary>Mipmapped textures for the 3D world; UI textures stay without mipmaps for sharpness.</summary>
    public Texture2D Get(TextureImage image, bool mipmaps, bool repeat)
    {
        if (images.TryGetValue(image, out var e) && e.Version == image.Version)
        {
            e.Used = Generation;
            return e.Texture;
        }
        if (e is not null)
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        var t = Upload(image, mipmaps, repeat);
        images[image] = new ImageEntry(image.Version, t) { Used = Generation };
        return t;
    }

    public Texture2D Procedural(ProceduralTexture kind, EngineColor a, EngineColor b)
    {
        var key = (kind, a, b);
        if (procedural.TryGetValue(key, out var e))
        {
            e.Used = Generation;
            return e.Texture;
        }
        var t = Upload(ProceduralTextures.Generate(kind, a, b), mipmaps: true, repeat: true);
        procedural[key] = new ProceduralEntry(t) { Used = Generation };
        return t;
    }

    /// <summary>Starts a new generation and returns it.</summary>
    public int NextGeneration() => ++Generation;

    /// <summary>Unloads every texture last used before <paramref name="generation"/>; returns how many.</summary>
    public int ReleaseOlderThan(int generation)
    {
        staleImages.Clear();
        staleProcedural.Clear();
        foreach (var (image, e) in images)
        {
            if (e.Used < generation)
                staleImages.Add(image);
        }
        foreach (var (key, e) in procedural)
        {
            if (e.Used < generation)
                staleProcedural.Add(key);
        }
        // Keep the most recently used of the unused procedural textures.
        if (staleProcedural.Count <= ProceduralKept)
        {
            staleProcedural.Clear();
        }
        else
        {
            staleProcedural.Sort((x, y) => procedural[x].Used.CompareTo(procedural[y].Used));
            staleProcedural.RemoveRange(staleProcedural.Count - ProceduralKept, ProceduralKept);
        }
        foreach (var image in staleImages)
        {
            Raylib_cs.Raylib.UnloadTexture(images[image].Texture);
            images.Remove(image);
        }
        foreach (var key in staleProcedural)
        {
            Raylib_cs.Raylib.UnloadTexture(procedural[key].Texture);
            procedural.Remove(key);
        }
        var released = staleImages.Count + staleProcedural.Count;
        staleImages.Clear();
        staleProcedural.Clear();
        return released;
    }

    /// <summary>
    /// Uploads an image, with its whole chain of smaller levels when <paramref name="mipmaps"/> is set.
    /// The levels are averaged here rather than by the driver: a software driver generates them by
    /// drawing, and compiling what it draws them with cost about 60 ms at start-up, for a few
    /// thousand pixels' worth of averaging.
    /// </summary>
    public static unsafe Texture2D Upload(TextureImage image, bool mipmaps, bool repeat)
    {
        Texture2D tex;
        var levels = 1;
        var data = mipmaps ? MipChain(image.Rgba, image.Width, image.Height, out levels) : image.Rgba;
        fixed (byte* p = data)
        {
            var id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, levels);
            tex = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// An RGBA image followed by each smaller level down to 1x1, one after the other as the loader
    /// reads them: each level half the one before (rounded down, at least 1), every pixel the mean of
    /// the two by two pixels it covers (the last row or column alone where a size is odd).
    /// </summary>
    internal static byte[] MipChain(byte[] rgba, int width, int height, out int levels)
    {
        levels = 1;
        var total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var chain = new byte[total];
        rgba.AsSpan(0, width * height * 4).CopyTo(chain);
        var src = 0;
        var dst = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(y * 2, h - 1);
                var y1 = Math.Min(y * 2 + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(x * 2, w - 1);
                    var x1 = Math.Min(x * 2 + 1, w - 1);
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = chain[src + (y0 * w + x0) * 4 + c] + chain[src + (y0 * w + x1) * 4 + c]
                            + chain[src + (y1 * w + x0) * 4 + c] + chain[src + (y1 * w + x1) * 4 + c];
                        chain[dst + (y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                    }
                }
            }
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return chain;
    }

    public void Dispose()
    {
        foreach (var e in images.Values)
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        foreach (var e in procedural.Values)
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        images.Clear();
        procedural.Clear();
    }

    private sealed record ImageEntry(int Version, Texture2D Texture)
    {
        public int Used { get; set; }
    }

    private sealed record ProceduralEntry(Texture2D Texture)
    {
        public int Used { get; set; }
    }
}
