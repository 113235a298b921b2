using Raylib_cs;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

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
    private readonly List<UiRect> covered = [];
    private bool[] cells = [];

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
            Covered(width, height, covered);
        }
        else
        {
            ui.KeepShown(list);
        }
        if (covered.Count == 0)
            return;
        // Only the parts the interface covers: the empty middle of a menu costs no blend. Render
        // textures are upside down, so the source rectangles are read flipped.
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var i = 0; i < covered.Count; i++)
        {
            var r = covered[i];
            Rl.DrawTextureRec(target.Texture, new Rectangle(r.X, height - r.Bottom, r.Width, -r.Height), r.Position, Raylib_cs.Color.White);
        }
        Rl.EndBlendMode();
    }

    /// <summary>The window's pixels the last picture is laid over with, in rectangles that do not overlap.</summary>
    public IReadOnlyList<UiRect> CoveredRects => covered;

    /// <summary>Side of the squares the window is divided into to find where the interface draws, pixels.</summary>
    public const int Cell = 32;

    /// <summary>
    /// Where the picture holds anything (read back once, when it is drawn): the squares of
    /// <see cref="Cell"/> pixels with a pixel that is not fully transparent, as runs along each row of
    /// squares, a run merged with the same run of the row above.
    /// </summary>
    private unsafe void Covered(int width, int height, List<UiRect> into)
    {
        into.Clear();
        var columns = (width + Cell - 1) / Cell;
        var rows = (height + Cell - 1) / Cell;
        if (cells.Length < columns * rows)
            cells = new bool[columns * rows];
        Array.Clear(cells, 0, columns * rows);
        var image = Rl.LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != width || image.Height != height)
            {
                // Unreadable: the whole window, as the picture may cover any of it.
                Array.Fill(cells, true, 0, columns * rows);
            }
            else
            {
                var pixels = new ReadOnlySpan<uint>(image.Data, width * height);
                for (var row = 0; row < height; row++)
                {
                    // The texture's rows run from the bottom of the window up.
                    var line = pixels.Slice(row * width, width);
                    var cellRow = (height - 1 - row) / Cell * columns;
                    for (var x = 0; x < width; x++)
                    {
                        // Alpha is the top byte of a little-endian RGBA pixel.
                        if (line[x] > 0x00FFFFFFu)
                        {
                            cells[cellRow + (x / Cell)] = true;
                            // The rest of this square's row can only say the same.
                            x = ((x / Cell) + 1) * Cell - 1;
                        }
                    }
                }
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        for (var y = 0; y < rows; y++)
        {
            var rowStart = into.Count;
            for (var x = 0; x < columns;)
            {
                if (!cells[(y * columns) + x])
                {
                    x++;
                    continue;
                }
                var start = x;
                while (x < columns && cells[(y * columns) + x])
                    x++;
                var run = UiRect.FromEdges(start * Cell, y * Cell, MathF.Min(width, x * Cell), MathF.Min(height, (y + 1) * Cell));
                // The same run in the row above grows down instead.
                var merged = false;
                for (var k = 0; k < rowStart; k++)
                {
                    var above = into[k];
                    if (above.Left == run.Left && above.Right == run.Right && above.Bottom == run.Top)
                    {
                        into[k] = UiRect.FromEdges(above.Left, above.Top, above.Right, run.Bottom);
                        merged = true;
                        break;
                    }
                }
                if (!merged)
                    into.Add(run);
            }
        }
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
