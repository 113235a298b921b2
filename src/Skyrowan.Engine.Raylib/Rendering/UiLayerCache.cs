using Raylib_cs;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;
using UiImage = Skyrowan.Engine.UI.Image;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>
/// Keeps the interface as one picture while it does not change. Rounded, shadowed panels cost a lot
/// of pixels on a software renderer (a menu's interface is about a fifth of its frame there); a draw
/// list whose signature held for <see cref="StillFrames"/> frames is drawn once into a texture
/// (premultiplied, so it blends over the world as the panels themselves would) and from then on the
/// texture is laid over each frame in one quad. A list that changes every frame (a driving HUD) is
/// drawn directly, as before, at no extra cost.
/// </summary>
public sealed class UiLayerCache : IDisposable
{
    /// <summary>Frames the interface must stay the same before it is drawn from the picture.</summary>
    public const int StillFrames = 3;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private RenderTexture2D target;
    private bool hasTarget;
    private bool valid;
    private int signature;
    private int still;
    private UiRect covered;

    /// <summary>Whether the last frame's interface came from the picture.</summary>
    public bool LastFromCache { get; private set; }

    /// <summary>Draws <paramref name="list"/> (whose signature is <paramref name="listSignature"/>) over the frame.</summary>
    public void Draw(UiRenderer ui, IReadOnlyList<UiDrawItem> list, int listSignature, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (listSignature != signature)
        {
            signature = listSignature;
            still = 0;
            valid = false;
        }
        else if (still < StillFrames)
        {
            still++;
        }
        LastFromCache = still >= StillFrames && width > 0 && height > 0;
        if (!LastFromCache)
        {
            ui.Draw(list, width, height);
            return;
        }
        if (!valid || target.Texture.Width != width || target.Texture.Height != height)
        {
            Render(ui, list, width, height);
            covered = Covered(list, width, height);
        }
        else
        {
            ui.KeepShown(list);
        }
        if (covered.Width <= 0 || covered.Height <= 0)
            return;
        // Only the part the interface covers: a sparse one costs no full-window blend. Render
        // textures are upside down, so the source rectangle is read flipped.
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rl.DrawTextureRec(target.Texture, new Rectangle(covered.X, height - covered.Bottom, covered.Width, -covered.Height), covered.Position, Raylib_cs.Color.White);
        Rl.EndBlendMode();
    }

    /// <summary>The whole pixels the list draws on (its items' rectangles within their clips, with room for soft shadows), within the window.</summary>
    private static UiRect Covered(IReadOnlyList<UiDrawItem> list, int width, int height)
    {
        float left = width, top = height, right = 0, bottom = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var r = item.Rect;
            var scale = item.UniformScale;
            switch (item.Graphic)
            {
                case UiImage image:
                    // Room for the soft shadow and the outline around the shape.
                    var margin = ((image.ShadowColor.A > 0 ? image.ShadowSoftness + MathF.Max(MathF.Abs(image.ShadowOffset.X), MathF.Abs(image.ShadowOffset.Y)) : 0f) + image.OutlineWidth) * scale + 2f;
                    r = new UiRect(r.X - margin, r.Y - margin, r.Width + (2 * margin), r.Height + (2 * margin));
                    break;
                case Label label:
                    // Text may run past its rectangle: the whole width of its clip, a line above and below.
                    var line = label.FontSize * scale;
                    r = new UiRect(item.Clip.X, r.Y - line, item.Clip.Width, r.Height + (2 * line));
                    break;
            }
            left = MathF.Min(left, MathF.Max(r.Left, item.Clip.Left));
            top = MathF.Min(top, MathF.Max(r.Top, item.Clip.Top));
            right = MathF.Max(right, MathF.Min(r.Right, item.Clip.Right));
            bottom = MathF.Max(bottom, MathF.Min(r.Bottom, item.Clip.Bottom));
        }
        left = MathF.Floor(MathF.Max(0, left));
        top = MathF.Floor(MathF.Max(0, top));
        right = MathF.Ceiling(MathF.Min(width, right));
        bottom = MathF.Ceiling(MathF.Min(height, bottom));
        return right > left && bottom > top ? new UiRect(left, top, right - left, bottom - top) : default;
    }

    /// <summary>Forgets the picture (the next still frames draw it again).</summary>
    public void Invalidate() => valid = false;

    private void Render(UiRenderer ui, IReadOnlyList<UiDrawItem> list, int width, int height)
    {
        if (!hasTarget || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (hasTarget)
                Rl.UnloadRenderTexture(target);
            target = ColourTarget(width, height);
            hasTarget = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as on screen, coverage added up: the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        ui.Draw(list, width, height);
        Rl.EndBlendMode();
        Rl.EndTextureMode();
        valid = true;
    }

    /// <summary>
    /// A window-sized colour texture to draw into, with no depth buffer beside it (what
    /// <c>LoadRenderTexture</c> would add): the interface never tests depth, and a depth buffer the size
    /// of the window is as large again (8 MiB at 1920x1080) and cleared with every picture.
    /// </summary>
    private static unsafe RenderTexture2D ColourTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(colour);
            return Rl.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public void Dispose()
    {
        if (hasTarget)
            Rl.UnloadRenderTexture(target);
        hasTarget = false;
    }
}
