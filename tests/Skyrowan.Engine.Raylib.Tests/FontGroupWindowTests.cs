/*
 * Compares a font manager that loads glyphs group by group with one that has loaded the whole set,
 * and checks the atlas rectangles and the memory of loaded fonts. Measuring or drawing a text is
 * what makes a manager load groups, and LoadedGroups reports them as a bit mask: 1 capitals, 2
 * small letters, 4 digits and punctuation, 8 Latin-1, 16 symbols. The tests draw and load textures
 * through raylib, so each one opens a WindowHost before it touches a font.
 */
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Raylib.Hosting;
using Skyrowan.Engine.Raylib.Rendering;
using Skyrowan.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>Large text sizes load only the groups of glyphs their texts need, and look and measure as with every glyph.</summary>
[Collection(WindowTestGroup.Name)]
public class FontGroupWindowTests
{
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The text drawn at the top left of an offscreen picture, read back as bytes.</summary>
    private static unsafe byte[] Picture(FontManager fonts, string text, int size)
    {
        // Needs an open window, since the texture lives on the graphics card. The picture may come
        // back upside down, which does not matter here because only pictures made the same way are
        // compared.
        var target = Rl.LoadRenderTexture(900, 200);
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        fonts.DrawLine(text, 10f, 10f, size, FontWeight.Bold, new Raylib_cs.Color(255, 255, 255, 255));
        Rl.EndTextureMode();
        var image = Rl.LoadImageFromTexture(target.Texture);
        // The pixels are native memory that UnloadImage frees, so they are copied first. At four
        // bytes a pixel, 900 x 200 gives 720,000 bytes.
        var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        Rl.UnloadImage(image);
        Rl.UnloadRenderTexture(target);
        return bytes;
    }

    [SkippableFact]
    public void A_title_size_holds_the_groups_its_texts_need_and_draws_and_measures_as_the_whole_set()
    {
        Display.Require();
        Skip.IfNot(File.Exists(DejaVuBold), "the test font is not installed");
        // Using variables are disposed in reverse order, so the font managers declared below go
        // before the host does.
        using var host = new WindowHost(new GameRuntime(), new WindowOptions { Width = 320, Height = 180, VSync = false, Audio = false, Splash = false });
        host.Open();
        using var whole = new FontManager(new Log(), DejaVuBold, DejaVuBold);
        using var grouped = new FontManager(new Log(), DejaVuBold, DejaVuBold);
        // Loads the reference set up front, so that the texts measured later cannot decide what it
        // holds.
        whole.Get(FontWeight.Bold, 128);

        Assert.Equal(whole.MeasureWidth("SKYROWAN", 128, FontWeight.Bold), grouped.MeasureWidth("SKYROWAN", 128, FontWeight.Bold));
        Assert.Equal(1, grouped.LoadedGroups(FontWeight.Bold, 128));
        // Taken while only the capitals are loaded, because the next text makes the font grow.
        // Only the width and height are used later.
        var small = grouped.Loaded(FontWeight.Bold, 128)!.Value.Texture;
        Assert.Equal(Picture(whole, "SKYROWAN", 128), Picture(grouped, "SKYROWAN", 128));

        // A text with small letters, digits and a Latin-1 letter loads those groups too; the capitals stay.
        const string mixed = "Level 12: Évasion";
        Assert.Equal(whole.MeasureWidth(mixed, 128, FontWeight.Bold), grouped.MeasureWidth(mixed, 128, FontWeight.Bold));
        // "L" gives 1, the small letters 2, "12:" 4 and "É" 8, together 15; the symbols' bit, 16,
        // must stay clear.
        Assert.Equal(1 | 2 | 4 | 8, grouped.LoadedGroups(FontWeight.Bold, 128));
        Assert.Equal(Picture(whole, mixed, 128), Picture(grouped, mixed, 128));
        // Measured again because the font has grown since, and the capitals must keep their
        // widths.
        Assert.Equal(whole.MeasureWidth("SKYROWAN", 128, FontWeight.Bold), grouped.MeasureWidth("SKYROWAN", 128, FontWeight.Bold));

        var full = whole.Get(FontWeight.Bold, 128).Texture;
        // For example, a 512x512 atlas against a 1024x1024 one just passes: 262,144 x 4 =
        // 1,048,576.
        Assert.True(small.Width * small.Height * 4 <= full.Width * full.Height,
            $"the capitals' atlas ({small.Width}x{small.Height}) is at most a quarter of the whole set's ({full.Width}x{full.Height})");
        // A text of nothing an atlas holds still loads a font with glyphs.
        Assert.Equal(0f, grouped.MeasureWidth(string.Empty, 96, FontWeight.Bold));
        // Size 96 has not been used before, so the 1 shows that the empty text itself loaded the
        // capitals.
        Assert.Equal(1, grouped.LoadedGroups(FontWeight.Bold, 96));
        // Small sizes hold every glyph from the first text.
        grouped.MeasureWidth("A", 20, FontWeight.Bold);
        // 31 is 1 + 2 + 4 + 8 + 16, all five groups, though the text is a single capital.
        Assert.Equal(31, grouped.LoadedGroups(FontWeight.Bold, 20));
    }

    [SkippableFact]
    public unsafe void Every_glyph_of_a_part_loaded_font_has_its_place_inside_the_atlas()
    {
        Display.Require();
        Skip.IfNot(File.Exists(DejaVuBold), "the test font is not installed");
        using var host = new WindowHost(new GameRuntime(), new WindowOptions { Width = 320, Height = 180, VSync = false, Audio = false, Splash = false });
        host.Open();
        // A character of each group: capitals, small letters, digits and punctuation, Latin-1, a symbol.
        string[] samples = ["CD", "ab", "1:", "\u00e9", "\u2605"];
        // Walks through the 31 non-empty combinations of the five groups, one bit for each entry
        // of samples.
        for (var groups = 1; groups < 32; groups++)
        {
            // For example, groups = 5 has bits 0 and 2 set, which gives the text "CD1:".
            var text = string.Concat(Enumerable.Range(0, 5).Where(g => (groups & (1 << g)) != 0).Select(g => samples[g]));
            for (var size = FontManager.GroupedFromSize; size <= 160; size++)
            {
                // A new manager each time, so groups loaded for an earlier combination cannot hide
                // a fault in this one.
                using var fonts = new FontManager(new Log(), DejaVuBold, DejaVuBold);
                fonts.MeasureWidth(text, size, FontWeight.Bold);
                var font = fonts.Loaded(FontWeight.Bold, size)!.Value;
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var r = font.Recs[i];
                    var visible = text.Contains((char)font.Glyphs[i].Value, StringComparison.Ordinal);
                    // A glyph outside the text may have an empty rectangle, as its group may not
                    // be loaded, but it must still lie within the atlas. A glyph of the text must
                    // also have a width, or it would be drawn as nothing.
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height && (!visible || r.Width > 0),
                        $"glyph U+{font.Glyphs[i].Value:X4} at {size} px (groups {groups}) lies at {r.X},{r.Y} {r.Width}x{r.Height} in a {font.Texture.Width}x{font.Texture.Height} atlas");
                }
            }
        }
    }

    [SkippableFact]
    public unsafe void A_loaded_font_keeps_no_glyph_images_beside_its_atlas()
    {
        Display.Require();
        Skip.IfNot(File.Exists(DejaVuBold), "the test font is not installed");
        using var host = new WindowHost(new GameRuntime(), new WindowOptions { Width = 320, Height = 180, VSync = false, Audio = false, Splash = false });
        host.Open();
        using var fonts = new FontManager(new Log(), DejaVuBold, DejaVuBold);
        var font = fonts.Get(FontWeight.Bold, 32);
        // Keeps the loop below from passing on a font with few or no glyphs.
        Assert.True(font.GlyphCount > 150);
        for (var i = 0; i < font.GlyphCount; i++)
            Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {i}'s image was freed");
    }
}
