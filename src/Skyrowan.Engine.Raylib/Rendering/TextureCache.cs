using Raylib_cs;
using Skyrowan.Engine.Rendering;
using EngineColor = Skyrowan.Engine.Rendering.Color;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>Uploads engine images (once per version) and procedural textures (once per pattern and colours); owns and unloads them.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<TextureImage, (int Version, Texture2D Texture)> images = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ProceduralTexture, EngineColor, EngineColor), Texture2D> procedural = [];

    /// <summary>Mipmapped textures for the 3D world; UI textures stay without mipmaps for sharpness.</summary>
    public Texture2D Get(TextureImage image, bool mipmaps, bool repeat)
    {
        if (images.TryGetValue(image, out var e) && e.Version == image.Version)
            return e.Texture;
        if (e.Texture.Id != 0)
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        var t = Upload(image, mipmaps, repeat);
        images[image] = (image.Version, t);
        return t;
    }

    public Texture2D Procedural(ProceduralTexture kind, EngineColor a, EngineColor b)
    {
        var key = (kind, a, b);
        if (procedural.TryGetValue(key, out var t))
            return t;
        t = Upload(ProceduralTextures.Generate(kind, a, b), mipmaps: true, repeat: true);
        procedural[key] = t;
        return t;
    }

    public static unsafe Texture2D Upload(TextureImage image, bool mipmaps, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = image.Rgba)
        {
            var id = Rlgl.LoadTexture(p, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (mipmaps)
            Raylib_cs.Raylib.GenTextureMipmaps(ref tex);
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (_, t) in images.Values)
            Raylib_cs.Raylib.UnloadTexture(t);
        foreach (var t in procedural.Values)
            Raylib_cs.Raylib.UnloadTexture(t);
        images.Clear();
        procedural.Clear();
    }
}
