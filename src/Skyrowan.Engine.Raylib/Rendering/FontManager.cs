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
/// <remarks>
/// An atlas holds about two hundred glyphs; at a title's size that is a texture of 8 MiB for a word in
/// capitals. From <see cref="GroupedFromSize"/> pixels up, a size loads its glyphs by groups (capitals,
/// small letters, digits and punctuation, the rest of Latin-1, the symbols) as the text measured or
/// drawn at it needs them, and is loaded again with a group more when a text needs one: each glyph is
/// the same as in the whole set, only the atlas is smaller. The glyphs' own images, which only drawing
/// into an image on the CPU would read, are freed once the atlas is on the GPU.
/// </remarks>
public sealed class FontManager : IFontMeasurer, IDisposable
{
    /// <summary>Characters loaded into every atlas: printable ASCII, Latin-1, and the symbols the game shows.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Pixel sizes from this one up load their glyphs by the groups the texts need.</summary>
    public const int GroupedFromSize = 40;

    private const int AllGroups = (1 << GroupCount) - 1;
    private const int GroupCount = 5;

    private readonly Dictionary<(FontWeight, int), Font> fonts = [];
    private readonly Dictionary<(FontWeight, int), int> groups = [];
    private readonly Dictionary<(FontWeight, int), float[]> advances = [];
    private readonly byte[]?[] files = new byte[2][];

    public FontManager(Log log)
        : this(log, Locate())
    {
    }

    /// <summary>With the files <see cref="Locate"/> found (the window host asks for them while the window opens).</summary>
    internal FontManager(Log log, (string Regular, string Bold) files)
        : this(log, files.Regular, files.Bold)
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

    /// <summary>The font for a weight at an exact pixel size with every glyph (loaded on first use).</summary>
    public Font Get(FontWeight weight, int pixelSize) => Get(weight, pixelSize, AllGroups);

    /// <summary>The groups of glyphs the font of this weight and size holds now (a bit per group; 31 for all).</summary>
    public int LoadedGroups(FontWeight weight, int pixelSize) => groups.GetValueOrDefault((weight, pixelSize));

    /// <summary>The font of this weight and size as loaded now, without loading anything.</summary>
    internal Font? Loaded(FontWeight weight, int pixelSize) => fonts.TryGetValue((weight, pixelSize), out var f) ? f : null;

    /// <summary>The font for <paramref name="text"/> at this weight and size: at a large size, with the groups of glyphs it needs.</summary>
    private Font For(FontWeight weight, int pixelSize, ReadOnlySpan<char> text) =>
        Get(weight, pixelSize, pixelSize >= GroupedFromSize ? GroupsOf(text) : AllGroups);

    private Font Get(FontWeight weight, int pixelSize, int needed)
    {
        var key = (weight, pixelSize);
        var held = groups.GetValueOrDefault(key);
        var loaded = fonts.TryGetValue(key, out var f);
        if (loaded && (held & needed) == needed)
            return f;
        var data = files[weight == FontWeight.Bold ? 1 : 0];
        if (data is null)
        {
            f = Rl.GetFontDefault();
            held = AllGroups;
        }
        else
        {
            if (loaded)
            {
                // Text already batched with the old atlas is drawn before the atlas goes.
                Rlgl.DrawRenderBatchActive();
                Rl.UnloadFont(f);
            }
            // Never an empty set: raylib would read a default count of codepoints from it.
            held |= needed == 0 ? 1 : needed;
            if (held == AllGroups || LoadPart(data, pixelSize, Array.FindAll(Codepoints, c => (GroupOf(c) & held) != 0)) is not { } part)
            {
                held = AllGroups;
                f = Rl.LoadFontFromMemory(".ttf", data, pixelSize, Codepoints, Codepoints.Length);
            }
            else
            {
                f = part;
            }
            Rl.SetTextureFilter(f.Texture, TextureFilter.Point);
            FreeGlyphImages(f);
        }
        fonts[key] = f;
        groups[key] = held;
        advances[key] = BuildAdvances(f, pixelSize);
        return f;
    }

    /// <summary>
    /// A font of only <paramref name="codepoints"/>, its atlas packed by rectangles. raylib's own loader
    /// packs row by row into an atlas it sizes from the glyphs' area, and with a few large glyphs the
    /// last row can run past the atlas's end (it writes beyond the image); the rectangle packer only
    /// places what fits. Null when a glyph did not fit: the caller loads the whole set instead.
    /// </summary>
    private static unsafe Font? LoadPart(byte[] data, int pixelSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            glyphs = Rl.LoadFontData(file, data.Length, pixelSize, points, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, AtlasPadding, 1);
        var fits = atlas.Data != null && recs != null;
        for (var i = 0; fits && i < codepoints.Length; i++)
            fits = recs[i].X >= 0 && recs[i].Y >= 0 && recs[i].X + recs[i].Width <= atlas.Width && recs[i].Y + recs[i].Height <= atlas.Height;
        if (!fits)
        {
            Rl.UnloadImage(atlas);
            Rl.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null)
                Rl.MemFree(recs);
            return null;
        }
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = AtlasPadding,
            Texture = Rl.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Rl.UnloadImage(atlas);
        return font;
    }

    /// <summary>Pixels round each glyph in an atlas, as raylib's own loader leaves.</summary>
    private const int AtlasPadding = 4;

    /// <summary>The group bits of every character of <paramref name="text"/> that an atlas can hold.</summary>
    private static int GroupsOf(ReadOnlySpan<char> text)
    {
        var mask = 0;
        foreach (var ch in text)
            mask |= GroupOf(ch);
        return mask;
    }

    /// <summary>Capitals and the space; small letters; digits and other ASCII; the rest of Latin-1; the symbols.</summary>
    private static int GroupOf(int c) => c switch
    {
        ' ' or (>= 'A' and <= 'Z') => 1,
        >= 'a' and <= 'z' => 2,
        > ' ' and < 127 => 4,
        >= 160 and < 256 => 8,
        _ => Array.IndexOf(Codepoints, c) >= 0 ? 16 : 0,
    };

    /// <summary>Frees the glyphs' images raylib keeps beside the atlas (drawing reads the atlas; unloading the font skips freed ones).</summary>
    private static unsafe void FreeGlyphImages(Font f)
    {
        for (var i = 0; i < f.GlyphCount; i++)
        {
            Rl.MemFree(f.Glyphs[i].Image.Data);
            f.Glyphs[i].Image.Data = null;
        }
    }

    public float MeasureWidth(ReadOnlySpan<char> text, int pixelSize, FontWeight weight)
    {
        For(weight, pixelSize, text);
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
        var font = For(weight, pixelSize, text);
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

    /// <summary>The regular and the bold TTF, as fontconfig names them (two short-lived lookups), else the usual paths.</summary>
    internal static (string Regular, string Bold) Locate() =>
        (Resolve("DejaVu Sans:style=Book", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), Resolve("DejaVu Sans:style=Bold", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"));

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
