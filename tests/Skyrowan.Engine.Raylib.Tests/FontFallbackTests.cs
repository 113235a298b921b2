/*
 * Points FontManager at a regular font file that is cut short or is a named pipe, and checks that
 * it ends up on the built-in font with one warning about that file; a second test gives it an
 * intact font and expects no warning. Both tests read the result from the manager's properties and
 * from a Log of their own, and neither opens a window.
 */
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Raylib.Rendering;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>A font the checks refuse never reaches the native loader: the UI falls back to the built-in font and says why.</summary>
public sealed class FontFallbackTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    /// <summary>
    /// xunit builds a new instance for each case, so the cases never share a folder and Dispose
    /// removes only its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("skyrowan-fonts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [InlineData("truncated")]
    [InlineData("fifo")]
    public void A_broken_regular_font_falls_back_to_the_built_in_font_with_one_line(string broken)
    {
        Skip.IfNot(File.Exists(DejaVu), "the test font is not installed");
        var regular = Path.Combine(folder, "regular.ttf");
        if (broken == "fifo")
        {
            // Opening a named pipe for reading blocks until a writer comes, so a plain read of
            // this path would hang. The wait makes sure the pipe exists before the manager looks
            // for it.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", regular);
            mkfifo.WaitForExit();
        }
        else
        {
            File.WriteAllBytes(regular, File.ReadAllBytes(DejaVu)[..5000]);
        }
        var log = new Log();

        var fonts = new FontManager(log, regular, Path.Combine(folder, "missing-bold.ttf"));

        Assert.Null(fonts.FontPath);
        Assert.Equal("raylib default font", fonts.Description);
        // The path in the prefix keeps a warning about the missing bold file out of the count.
        Assert.Single(log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.StartsWith($"ui font: {regular}", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_sound_font_is_used()
    {
        Skip.IfNot(File.Exists(DejaVu), "the test font is not installed");
        var log = new Log();

        var fonts = new FontManager(log, DejaVu, DejaVu);

        Assert.Equal(DejaVu, fonts.FontPath);
        Assert.DoesNotContain(log.Snapshot(), e => e.Level == LogLevel.Warning);
    }
}
