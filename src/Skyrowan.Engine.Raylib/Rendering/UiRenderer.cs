/*
 * Paints a frame's draw list in list order, so later items cover earlier ones. Draw starts a new
 * texture generation, then for each visible item sets the scissor and hands the graphic to
 * DrawImage, DrawRaw or DrawLabel; the first two end in Shape, which feeds the shader, while
 * labels go to the font manager. KeepShown takes Draw's place in a frame where the interface is
 * not redrawn, and both advance the same generation, so call one of them per frame. The clip
 * fields carry the scissor state from one item to the next.
 */
using System.Numerics;
using Raylib_cs;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using EngineColor = Skyrowan.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using UiImage = Skyrowan.Engine.UI.Image;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>
/// Draws the UI draw list over the 3D frame: rounded, anti-aliased shapes with gradients, outlines and
/// soft shadows through one signed-distance shader; textures; radial fills; crisp text at whole pixels.
/// A texture that has not been drawn for <see cref="TextureIdleFrames"/> frames (an image of a scene
/// left behind, a banner replaced) is unloaded, and uploaded again should it be drawn once more.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Frames a UI texture may go undrawn before it is unloaded (about ten seconds at 60 fps).</summary>
    public const int TextureIdleFrames = 600;

    private readonly ShaderProgram shader;
    private readonly TextureCache textures = new();
    private readonly FontManager fonts;
    /// <summary>
    /// Only meaningful while clipping is true; after a return to full screen its value is not
    /// consulted.
    /// </summary>
    private UiRect currentClip;
    private bool clipping;

    public UiRenderer(FontManager fonts)
    {
        this.fonts = fonts;
        shader = new ShaderProgram("ui", ShaderLibrary.UiVertex, ShaderLibrary.UiFragment);
    }

    /// <summary>Draw calls issued in the last frame (each shape is one).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>UI textures on the GPU.</summary>
    public int ResidentTextures => textures.Count;

    public void Draw(IReadOnlyList<UiDrawItem> items, int width, int height)
    {
        LastDrawCalls = 0;
        NextFrame();
        var screen = new UiRect(0, 0, width, height);
        currentClip = screen;
        clipping = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var color = item.EffectiveColor;
            // An image with a visible shadow gets through even when its own colour has faded out,
            // because the shadow's alpha is worked out separately; DrawImage then stops after the
            // shadow.
            if (color.A <= 0.001f && item.Graphic is not UiImage { ShadowColor.A: > 0 })
                continue;
            SetClip(item.Clip, screen);
            switch (item.Graphic)
            {
                case UiImage img:
                    DrawImage(img, item, color);
                    break;
                case RawImage raw:
                    DrawRaw(raw, item, color);
                    break;
                case Label label:
                    DrawLabel(label, item, color);
                    break;
            }
        }
        // The last item may leave a scissor on, and it must not reach whatever is drawn after the
        // interface. Pending quads are submitted first, while their clip still holds.
        if (clipping)
        {
            Rlgl.DrawRenderBatchActive();
            Rl.EndScissorMode();
        }
    }

    /// <summary>
    /// A frame whose interface came from a still picture of <paramref name="items"/>: nothing is
    /// drawn, but the frame counts and the textures the picture shows count as drawn in it.
    /// </summary>
    public void KeepShown(IReadOnlyList<UiDrawItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        LastDrawCalls = 0;
        NextFrame();
        for (var i = 0; i < items.Count; i++)
        {
            var texture = items[i].Graphic switch
            {
                UiImage img => img.Texture,
                RawImage raw => raw.Texture,
                _ => null,
            };
            // Called only to mark the texture as used in this generation, with the same flags as
            // the drawing code; the result is dropped.
            if (texture is not null)
                textures.Get(texture, mipmaps: false, repeat: false);
        }
    }

    /// <summary>One generation per frame; now and then, drop what has not been drawn for a while.</summary>
    private void NextFrame()
    {
        var frame = textures.NextGeneration();
        // Checking once in 60 frames lets a texture outlast the limit a little: one last drawn in
        // frame 601 survives the check at 1200 (cutoff 600) and goes at 1260 (cutoff 660).
        if (frame % 60 == 0)
            textures.ReleaseOlderThan(frame - TextureIdleFrames);
    }

    /// <summary>
    /// Changes the scissor only when the clip differs, since each change submits the batch. A clip
    /// covering the whole screen counts as none: coming from a clipped item, it ends the scissor
    /// and begins no other.
    /// </summary>
    private void SetClip(UiRect clip, UiRect screen)
    {
        var full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= screen.Right && clip.Bottom >= screen.Bottom;
        if (full && !clipping)
            return;
        if (clipping && clip == currentClip)
            return;
        Rlgl.DrawRenderBatchActive();
        if (clipping)
            Rl.EndScissorMode();
        clipping = !full;
        currentClip = clip;
        if (clipping)
            Rl.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
    }

    private void DrawImage(UiImage img, UiDrawItem item, EngineColor color)
    {
        var s = item.UniformScale;
        var rect = item.Rect;
        if (img.PreserveAspect && img.Texture is { Width: > 0, Height: > 0 } t)
            rect = Fit(rect, t.Width / (float)t.Height);
        // How much the effective alpha falls below the image's own: 0.3 against 0.6 gives 0.5. The
        // outline fades by this ratio, so an image that is faint by its own colour can keep a
        // strong outline. The floor avoids dividing by zero.
        var alphaK = color.A / MathF.Max(1e-4f, img.Color.A);
        if (img.ShadowColor.A > 0f)
        {
            var sc = img.ShadowColor;
            // The image's own alpha only switches the shadow on or off: at 0.2 it casts the same
            // shadow as when opaque. Fading the item does fade the shadow.
            var shadowAlpha = sc.A * item.Alpha * MathF.Min(1f, img.Color.A * img.Tint.A > 0 ? 1f : 0f);
            // A partly filled image casts no shadow.
            if (img.FillMethod == FillMethod.None || img.FillAmount >= 1f)
            {
                var soft = MathF.Max(1f, img.ShadowSoftness * s);
                var sr = new UiRect(rect.X + img.ShadowOffset.X * s, rect.Y + img.ShadowOffset.Y * s, rect.Width, rect.Height);
                // The quad is larger than the shape so that the soft edge has room to fade outside
                // it.
                Shape(sr.Inflate(soft), sr, img.CornerRadius * s, sc.WithAlpha(shadowAlpha), sc.WithAlpha(shadowAlpha), EngineColor.Clear, 0f, soft, null, default, -1f, false);
            }
        }
        if (color.A <= 0.001f)
            return;
        var shown = img.FilledRect(rect);
        if (shown.IsEmpty)
            return;
        // Without a gradient both ends get the same colour, which gives a flat fill.
        var bottom = img.GradientBottom is { } g ? (g * img.Tint) with { A = g.A * img.Tint.A * item.Alpha } : color;
        var outline = img.OutlineColor with { A = img.OutlineColor.A * item.Alpha * MathF.Min(1f, alphaK) };
        Texture2D? tex = img.Texture is null ? null : textures.Get(img.Texture, mipmaps: false, repeat: false);
        var uv = UvFor(rect, shown);
        // A negative value stands for no radial fill.
        var radial = img.FillMethod == FillMethod.Radial360 ? img.FillAmount : -1f;
        Shape(shown, shown, img.CornerRadius * s, color, bottom, outline, img.OutlineWidth * s, 0f, tex, uv, radial, img.FillReversed);
    }

    private void DrawRaw(RawImage raw, UiDrawItem item, EngineColor color)
    {
        Texture2D? tex = raw.Texture is null ? null : textures.Get(raw.Texture, mipmaps: false, repeat: false);
        Shape(item.Rect, item.Rect, raw.CornerRadius * item.UniformScale, color, color, EngineColor.Clear, 0f, 0f, tex, raw.UvRect, -1f, false);
    }

    private void DrawLabel(Label label, UiDrawItem item, EngineColor color)
    {
        if (label.TextSpan.IsEmpty)
            return;
        var lines = label.Layout(fonts, item.Rect, item.UniformScale);
        var px = label.PixelSize;
        var text = label.TextSpan;
        // The font's glyph box is one pixel size tall; centre it in each line's slot.
        var inset = MathF.Round((fonts.LineHeight(px, label.Weight) * label.LineSpacing - px) * 0.5f);
        if (label.ShadowColor.A > 0f)
        {
            var sc = RaylibConvert.ToRaylib(label.ShadowColor with { A = label.ShadowColor.A * color.A });
            var o = label.ShadowOffset * item.UniformScale;
            // All shadows go down before any text, so one line's shadow cannot darken another
            // line's glyphs.
            for (var i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                // The shadow sits at least one pixel down, even for a zero or upward offset: (0.4,
                // 0.3) becomes (0, 1).
                fonts.DrawLine(text.Slice(l.Start, l.Length), l.X + MathF.Round(o.X), l.Y + inset + MathF.Round(MathF.Max(1f, o.Y)), px, label.Weight, sc);
            }
        }
        var c = RaylibConvert.ToRaylib(color);
        for (var i = 0; i < lines.Count; i++)
            fonts.DrawLine(text.Slice(lines[i].Start, lines[i].Length), lines[i].X, lines[i].Y + inset, px, label.Weight, c);
        // Counts one per label, however many lines or shadows it has.
        LastDrawCalls++;
    }

    /// <summary>One shape: <paramref name="quad"/> is the area drawn, <paramref name="shape"/> the rounded rectangle it shows.</summary>
    private void Shape(UiRect quad, UiRect shape, float radius, EngineColor top, EngineColor bottom, EngineColor outline, float outlineWidth, float softness, Texture2D? tex, UiRect uv, float radial, bool ccw)
    {
        // Uniforms hold for a whole batch, so every shape is submitted alone: earlier quads go out
        // before the values change, and leaving shader mode sends this one.
        Rlgl.DrawRenderBatchActive();
        shader.Set("rect", new Vector4(shape.X, shape.Y, shape.Width, shape.Height));
        shader.Set("radius", radius);
        shader.Set("colorTop", RaylibConvert.ToVector4(top));
        shader.Set("colorBottom", RaylibConvert.ToVector4(bottom));
        shader.Set("outlineColor", RaylibConvert.ToVector4(outline));
        shader.Set("outlineWidth", outlineWidth);
        shader.Set("softness", softness);
        shader.Set("useTexture", tex is null ? 0f : 1f);
        shader.Set("radial", new Vector3(radial, ccw ? 1f : 0f, 0f));
        Rl.BeginShaderMode(shader.Shader);
        var dest = new Rectangle(quad.X, quad.Y, quad.Width, quad.Height);
        if (tex is { } t)
        {
            var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            // Drawn white because the colours reach the shader as uniforms.
            Rl.DrawTexturePro(t, src, dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        else
        {
            Rl.DrawRectangleRec(dest, Raylib_cs.Color.White);
        }
        Rl.EndShaderMode();
        LastDrawCalls++;
    }

    /// <summary>
    /// Gives the part's place within the full rectangle as fractions, so a partial fill crops the
    /// texture instead of squeezing it: the left 50 of 200 pixels yields a width of 0.25.
    /// </summary>
    private static UiRect UvFor(UiRect full, UiRect part) =>
        full.Width <= 0 || full.Height <= 0
            ? new UiRect(0, 0, 1, 1)
            : new UiRect((part.X - full.X) / full.Width, (part.Y - full.Y) / full.Height, part.Width / full.Width, part.Height / full.Height);

    /// <summary>
    /// Largest centred rectangle of the given aspect, which must be positive: 200 by 100 at aspect
    /// 1 becomes 100 by 100, moved right by 50. A zero height yields a zero-sized result, not an
    /// error.
    /// </summary>
    private static UiRect Fit(UiRect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>
    /// The font manager is passed in by the caller and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        shader.Dispose();
        textures.Dispose();
    }
}
