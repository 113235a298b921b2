using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.UI;

public enum FontWeight
{
    Regular,
    Bold,
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Measures text for layout. The window backend measures with the real font at the pixel size it
/// draws; tests use <see cref="FixedFontMeasurer"/>.
/// </summary>
public interface IFontMeasurer
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="pixelSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, FontWeight weight);

    /// <summary>Distance in pixels between baselines of consecutive lines.</summary>
    float LineHeight(int pixelSize, FontWeight weight);
}

/// <summary>Fixed metrics for headless runs: every character is 0.5 em wide (bold 0.55), lines are 1.2 em.</summary>
public sealed class FixedFontMeasurer : IFontMeasurer
{
    public static readonly FixedFontMeasurer Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, FontWeight weight) =>
        text.Length * pixelSize * (weight == FontWeight.Bold ? 0.55f : 0.5f);

    public float LineHeight(int pixelSize, FontWeight weight) => pixelSize * 1.2f;
}

/// <summary>One laid-out line of a label: a slice of its text and where it starts, in window pixels.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width);

/// <summary>
/// Text in the UI font (a real TTF, loaded at the exact pixel size drawn so it stays crisp). Text that
/// changes every frame (a speedometer) is set with <see cref="SetText"/> from a formatted span, which
/// keeps it in the label's own buffer and allocates nothing once the buffer is large enough.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<TextLine> lines = [];
    private string? text = string.Empty;
    private char[] chars = [];
    private int charCount;
    private (float Size, UiRect Rect, float Scale, IFontMeasurer? Measurer, int Version) layoutKey;
    private int version = 1;

    public Label() => RaycastTarget = false;

    /// <summary>The text; reading it after <see cref="SetText"/> makes a string of it (once per change).</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, charCount);
        set
        {
            var v = value ?? string.Empty;
            if (!ReferenceEquals(v, text) && !v.AsSpan().SequenceEqual(TextSpan))
                version++;
            text = v;
        }
    }

    /// <summary>The text as the renderer reads it, without making a string.</summary>
    public ReadOnlySpan<char> TextSpan => text is not null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>Sets the text from a span (a formatted number, say); nothing changes when it is the same text.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(TextSpan))
            return;
        if (chars.Length < value.Length)
            chars = new char[Math.Max(value.Length, Math.Max(16, chars.Length * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
        version++;
    }

    /// <summary>Font size in canvas units (pixels at the 1280 x 720 reference size).</summary>
    public float FontSize { get; set; } = 24f;

    public FontWeight Weight { get; set; }

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    /// <summary>Break lines at spaces to fit the width (explicit line breaks always apply).</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Multiplier on the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>A soft shadow under the text for legibility over the 3D world; alpha 0 = none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Shadow offset in canvas units.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0, 2);

    /// <summary>The pixel size the text was last laid out at.</summary>
    public int PixelSize { get; private set; }

    /// <summary>
    /// Lays the text out inside <paramref name="screenRect"/> (window pixels) at <paramref name="scale"/>
    /// pixels per canvas unit; the result is cached until the text, size or rectangle change.
    /// </summary>
    public IReadOnlyList<TextLine> Layout(IFontMeasurer measurer, UiRect screenRect, float scale)
    {
        var key = (FontSize, screenRect, scale, measurer, version ^ (WordWrap ? 1 << 30 : 0) ^ ((int)Alignment << 24) ^ ((int)Weight << 20) ^ (AutoSize ? 1 << 28 : 0));
        if (key == layoutKey && lines.Count > 0 == (TextSpan.Length > 0))
            return lines;
        layoutKey = key;
        var px = PixelSizeFor(FontSize, scale);
        LayoutAt(measurer, screenRect, px);
        if (AutoSize)
        {
            var minPx = PixelSizeFor(MathF.Min(MinFontSize, FontSize), scale);
            while (px > minPx && !Fits(measurer, screenRect, px))
            {
                px--;
                LayoutAt(measurer, screenRect, px);
            }
        }
        return lines;
    }

    /// <summary>The pixel size for a font size in canvas units at a scale (rounded; at least 6).</summary>
    public static int PixelSizeFor(float fontSize, float scale) => Math.Max(6, (int)MathF.Round(fontSize * scale));

    private bool Fits(IFontMeasurer m, UiRect r, int px)
    {
        var height = lines.Count * m.LineHeight(px, Weight) * LineSpacing;
        if (height > r.Height + 0.5f)
            return false;
        foreach (var l in lines)
        {
            if (l.Width > r.Width + 0.5f)
                return false;
        }
        return true;
    }

    private void LayoutAt(IFontMeasurer m, UiRect r, int px)
    {
        PixelSize = px;
        lines.Clear();
        var span = TextSpan;
        var lineHeight = m.LineHeight(px, Weight) * LineSpacing;
        var start = 0;
        while (start <= span.Length)
        {
            var nl = span[start..].IndexOf('\n');
            var end = nl < 0 ? span.Length : start + nl;
            BreakParagraph(m, start, end, r.Width, px);
            if (nl < 0)
                break;
            start = end + 1;
        }
        // Vertical placement of the block, then horizontal per line; whole pixels keep glyphs crisp.
        var blockHeight = lines.Count * lineHeight;
        var vy = (int)Alignment / 3;
        var hx = (int)Alignment % 3;
        var top = vy switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockHeight) * 0.5f,
            _ => r.Bottom - blockHeight,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var x = hx switch
            {
                0 => r.X,
                1 => r.X + (r.Width - l.Width) * 0.5f,
                _ => r.Right - l.Width,
            };
            lines[i] = l with { X = MathF.Round(x), Y = MathF.Round(top + i * lineHeight) };
        }
    }

    private void BreakParagraph(IFontMeasurer m, int start, int end, float maxWidth, int px)
    {
        var s = TextSpan;
        if (!WordWrap || m.MeasureWidth(s[start..end], px, Weight) <= maxWidth)
        {
            lines.Add(new TextLine(start, end - start, 0, 0, m.MeasureWidth(s[start..end], px, Weight)));
            return;
        }
        var lineStart = start;
        while (lineStart < end)
        {
            // Take words while they fit; a single word wider than the line stands alone.
            var lastFit = -1;
            for (var i = lineStart; i <= end; i++)
            {
                if (i != end && s[i] != ' ')
                    continue;
                if (i > lineStart && m.MeasureWidth(s[lineStart..i], px, Weight) <= maxWidth)
                {
                    lastFit = i;
                    continue;
                }
                if (lastFit < 0 && i > lineStart)
                    lastFit = i;
                if (lastFit >= 0)
                    break;
            }
            if (lastFit < 0)
                lastFit = end;
            lines.Add(new TextLine(lineStart, lastFit - lineStart, 0, 0, m.MeasureWidth(s[lineStart..lastFit], px, Weight)));
            lineStart = lastFit;
            while (lineStart < end && s[lineStart] == ' ')
                lineStart++;
        }
    }
}
