using System.Diagnostics;
using Raylib_cs;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Settings;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Rendering;

/// <summary>
/// The UI font: a TTF found through fontconfig (DejaVu Sans on most Linux desktops), loaded at each
/// exact pixel size drawn so text stays crisp, or raylib's built-in font when no TTF is found. It is
/// also the <see cref="IFontMeasurer"/> the UI lays labels out with. Owns every font it loads.
/// </summary>
public sealed class FontManager : IFontMeasurer, IDisposable
{
    /// <summary>Characters loaded into every atlas: printable ASCII, Latin-1, and the symbols the game shows.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(FontWeight, int), Font> fonts = [];
    private readonly Dictionary<(FontWeight, int), float[]> advances = [];
    private readonly byte[]?[] files = new byte[2][];

    public FontManager(Log log)
        : this(log, Resolve("DejaVu Sans:style=Book", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), Resolve("DejaVu Sans:style=Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"))
    {
    }

    /// <summary>The fonts at these paths, each checked before the native loader sees it; a missing or refused one falls back.</summary>
    internal FontManager(Log log, string regular, string bold)
    {
        ArgumentNullException.ThrowIfNull(log);
        files[0] = TryRead(regular, log);
        files[1] = TryRead(bold, log) ?? files[0];
        if (files[0] is null)
        {
            log.Info("ui font: raylib default font (no usable TTF found through fontconfig)");
            Description = "raylib default font";
        }
        else
        {
            Description = $"{Path.GetFileName(regular)}{(files[1] != files[0] ? $" + {Path.GetFileName(bold)}" : string.Empty)}";
            log.Info($"ui font: {regular} (fontconfig)");
        }
        FontPath = files[0] is null ? null : regular;
    }

    /// <summary>The regular TTF in use, or null for raylib's built-in font.</summary>
    public string? FontPath { get; }

    public string Description { get; }

    /// <summary>The font for a weight at an exact pixel size (loaded on first use).</summary>
    public Font Get(FontWeight weight, int pixelSize)
    {
        var key = (weight, pixelSize);
        if (fonts.TryGetValue(key, out var f))
            return f;
        var data = files[weight == FontWeight.Bold ? 1 : 0];
        if (data is null)
        {
            f = Rl.GetFontDefault();
        }
        else
        {
            f = Rl.LoadFontFromMemory(".ttf", data, pixelSize, Codepoints, Codepoints.Length);
            Rl.SetTextureFilter(f.Texture, TextureFilter.Point);
        }
        fonts[key] = f;
        advances[key] = BuildAdvances(f, pixelSize);
        return f;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, FontWeight weight)
    {
        Get(weight, pixelSize);
        var adv = advances[(weight, pixelSize)];
        var w = 0f;
        foreach (var ch in text)
            w += Advance(adv, ch, pixelSize);
        return w;
    }

    public float LineHeight(int pixelSize, FontWeight weight) => MathF.Ceiling(pixelSize * 1.22f);

    /// <summary>Draws a line of text with its top-left at whole pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void DrawLine(ReadOnlySpan<char> text, float x, float y, int pixelSize, FontWeight weight, Raylib_cs.Color color)
    {
        var font = Get(weight, pixelSize);
        var adv = advances[(weight, pixelSize)];
        var scale = font.BaseSize > 0 ? pixelSize / (float)font.BaseSize : 1f;
        foreach (var ch in text)
        {
            if (ch != ' ')
                Rl.DrawTextCodepoint(font, ch, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), font.BaseSize * scale, color);
            x += Advance(adv, ch, pixelSize);
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values)
        {
            if (f.Texture.Id != Rl.GetFontDefault().Texture.Id)
                Rl.UnloadFont(f);
        }
        fonts.Clear();
    }

    private static float Advance(float[] adv, char ch, int pixelSize) =>
        ch < adv.Length ? adv[ch] : pixelSize * 0.6f;

    private static unsafe float[] BuildAdvances(Font f, int pixelSize)
    {
        var table = new float[0x2800];
        var scale = f.BaseSize > 0 ? pixelSize / (float)f.BaseSize : 1f;
        var defaultFont = f.Texture.Id == Rl.GetFontDefault().Texture.Id;
        for (var c = 0; c < table.Length; c++)
        {
            var i = Rl.GetGlyphIndex(f, c);
            var g = f.Glyphs[i];
            var a = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            // raylib's own font spaces glyphs by one pixel per base size unit when drawn.
            table[c] = a * scale + (defaultFont ? scale : 0f);
        }
        return table;
    }

    private static string Resolve(string pattern, string fallback)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (output.Length > 0 && File.Exists(output) && (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return output;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match is not installed; try the usual path.
        }
        return fallback;
    }

    /// <summary>
    /// The font file's bytes when it is a regular file that passes <see cref="FontCheck"/>; null when it is missing
    /// or refused (logged: the native loader would crash the game on a truncated or malformed font).
    /// </summary>
    private static byte[]? TryRead(string path, Log log)
    {
        if (!File.Exists(path))
            return null;
        if (!InputLimits.TryReadFile(path, FontCheck.MaxFontBytes, out var bytes, out var unreadable))
        {
            log.Warning($"ui font: {path} cannot be read ({unreadable}); it is not used");
            return null;
        }
        if (!FontCheck.TryCheck(bytes, out var problem))
        {
            log.Warning($"ui font: {path} is refused ({problem}); it is not used");
            return null;
        }
        return bytes;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x20AC, 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B6, 0x25C0, 0x2605, 0x2606, 0x2713, 0x2717, 0x2699, 0x266A, 0x2665, 0x00D7, 0x25C6]);
        return list.Distinct().ToArray();
    }
}
