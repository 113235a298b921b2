namespace Skyrowan.Engine.UI;

/// <summary>
/// Where the interface hides the world completely: the whole pixels of the draw list's opaque,
/// untextured shapes (within their clips, clear of their rounded corners and anti-aliased edges).
/// The scene renderer writes them into the depth buffer before the world, so a software rasterizer
/// does not shade the world's pixels under a solid button or card only for the panel to paint over them.
/// </summary>
public static class UiOccluders
{
    /// <summary>Shapes smaller than this many pixels across are left out: they save less than they cost.</summary>
    public const float MinSide = 24f;

    /// <summary>How far inside a shape's edge its anti-aliased rim ends, pixels.</summary>
    private const float Rim = 1f;

    /// <summary>Fills <paramref name="into"/> with the rectangles (window pixels, top-left origin) that <paramref name="list"/> covers with opaque paint.</summary>
    public static void Collect(IReadOnlyList<UiDrawItem> list, int width, int height, List<UiRect> into)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var screen = new UiRect(0, 0, width, height);
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Graphic is not Image image || !IsOpaque(image, item))
                continue;
            var shape = image.FilledRect(item.Rect);
            if (shape.IsEmpty)
                continue;
            var radius = MathF.Min(image.CornerRadius * item.UniformScale, MathF.Min(shape.Width, shape.Height) * 0.5f);
            var clip = item.Clip.Intersect(screen);
            // A rounded rectangle holds the cross of two square-cornered ones.
            Add(into, Inset(shape, radius + Rim, Rim).Intersect(clip));
            if (radius > 0f)
                Add(into, Inset(shape, Rim, radius + Rim).Intersect(clip));
        }
    }

    private static bool IsOpaque(Image image, UiDrawItem item)
    {
        if (image.Texture is not null || image.FillMethod == FillMethod.Radial360)
            return false;
        if (item.EffectiveColor.A < 1f)
            return false;
        if (image.GradientBottom is { } bottom && bottom.A * image.Tint.A * item.Alpha < 1f)
            return false;
        return true;
    }

    private static UiRect Inset(UiRect r, float x, float y) =>
        UiRect.FromEdges(MathF.Ceiling(r.Left + x), MathF.Ceiling(r.Top + y), MathF.Floor(r.Right - x), MathF.Floor(r.Bottom - y));

    private static void Add(List<UiRect> into, UiRect r)
    {
        r = UiRect.FromEdges(MathF.Ceiling(r.Left), MathF.Ceiling(r.Top), MathF.Floor(r.Right), MathF.Floor(r.Bottom));
        if (r.Width >= MinSide && r.Height >= MinSide)
            into.Add(r);
    }
}
