/*
 * Pins down single cases for the readers of settings files, controller mappings and image headers,
 * each with a small hand-made input. The file tests write bytes into a temporary folder, call the
 * reader and check both the value it returns and the problem it reports. The image tests call
 * InputLimits.TryCheckImage on bytes in memory, without running the decoder.
 */
using System.Text;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Settings;

namespace Skyrowan.Reliability.Tests;

/// <summary>The faults the fuzzing and players found in the readers of outside input, one case each.</summary>
public sealed class OutsideInputTests : IDisposable
{
    /// <summary>
    /// A mapping line the collector accepts; the byte-order mark test expects it back unchanged.
    /// </summary>
    private const string Pad = "03000000aa5500001234000001000000,Rowan Test Pad,a:b0,b:b1,platform:Linux,";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and the repeated
    /// file names cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The marks are spelled out because Encoding.GetBytes does not write them. Each file sets
    /// vsync to false, the opposite of its default, so a file that was skipped cannot pass for one
    /// that was read.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8 with a byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"Window.vsync\": false }")] },
        { "UTF-16 with its byte-order mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{ \"Window.vsync\": false }")] },
        { "UTF-8 without a mark", Encoding.UTF8.GetBytes("{ \"Window.vsync\": false }") },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_settings_file_is_read_whatever_its_byte_order_mark(string encoding, byte[] bytes)
    {
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllBytes(file, bytes);

        var settings = SettingsStore.Load(AppSettings.Catalog(), file, [], new Log());

        // A reader may fall back to defaults and only record a problem, so the problem list is
        // checked as well as the value.
        Assert.True(settings.Problems.Count == 0, $"{encoding}: {string.Join("; ", settings.Problems)}");
        Assert.False(settings.Get(AppSettings.VSync));
    }

    [Fact]
    public void A_settings_file_over_the_cap_is_refused_and_the_cap_is_a_setting()
    {
        string file = Path.Combine(dir, "settings.json");
        // A little over 20,000 bytes: above the 10,000 set below and far under the default cap, so
        // only the setting decides between the two loads.
        File.WriteAllText(file, "{ \"Window.vsync\": false, \"pad\": \"" + new string(' ', 20_000) + "\" }");

        // The cap arrives as an override, not from the file, so it is known before the file is
        // read.
        var capped = SettingsStore.Load(AppSettings.Catalog(), file, ["Input.maxFileBytes=10000"], new Log());
        var roomy = SettingsStore.Load(AppSettings.Catalog(), file, [], new Log());

        var problem = Assert.Single(capped.Problems);
        Assert.Contains("larger than 10000 bytes (Input.maxFileBytes)", problem, StringComparison.Ordinal);
        // The file says false, so true shows that nothing was taken from it.
        Assert.True(capped.Get(AppSettings.VSync), "a refused file leaves the defaults");
        Assert.False(roomy.Get(AppSettings.VSync));
        // Refusing the file does not discard the overrides.
        Assert.Equal(10000, capped.Get(InputLimits.MaxFileBytes));
    }

    [Fact]
    public void A_controller_mapping_file_that_cannot_be_read_is_reported_and_start_up_goes_on()
    {
        // A folder carrying the file's name stands for a path that exists but cannot be read as a
        // file.
        string folder = Path.Combine(dir, "gamecontrollerdb.txt");
        Directory.CreateDirectory(folder);
        string big = Path.Combine(dir, "big.txt");
        // More than 5,000 bytes, over the 4096 passed below, though its first line is a valid
        // mapping: an oversized file is refused whole, not cut short.
        File.WriteAllText(big, Pad + "\n" + new string('#', 5000));

        Assert.Null(GamepadMapping.ReadUserFile(folder, InputLimits.DefaultMaxFileBytes, out string? asFolder));
        Assert.Null(GamepadMapping.ReadUserFile(big, 4096, out string? asBig));
        Assert.Null(GamepadMapping.ReadUserFile(Path.Combine(dir, "missing.txt"), InputLimits.DefaultMaxFileBytes, out string? asMissing));

        Assert.Contains("it is a folder", asFolder, StringComparison.Ordinal);
        Assert.Contains("larger than 4096 bytes", asBig, StringComparison.Ordinal);
        // A missing file is the ordinary case for a player without own mappings, so it gives no
        // text and no problem either.
        Assert.Null(asMissing);
    }

    [Fact]
    public void A_mapping_file_with_a_byte_order_mark_keeps_its_first_line()
    {
        string file = Path.Combine(dir, "gamecontrollerdb.txt");
        // Left in the text, the mark would stick to the start of the first line, which would then
        // no longer equal Pad.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Pad + "\n")]);

        string? text = GamepadMapping.ReadUserFile(file, InputLimits.DefaultMaxFileBytes, out _);

        Assert.Equal([Pad], GamepadMapping.CollectSdlMappings(null, text));
    }

    /// <summary>
    /// The flag says whether the check should accept the bytes. The claimed sizes cover two ranges:
    /// 60,000 x 60,000 is 3,600,000,000 pixels and overflows a 32-bit int, while 20,000 x 20,000 is
    /// 400,000,000 and fits. The altered chunk claims 0x4000_0000 bytes, 1 GiB, in a tiny file.
    /// </summary>
    public static TheoryData<string, byte[], bool> Images => new()
    {
        { "a real PNG", TestImages.Png(16, 9), true },
        { "a real BMP", TestImages.Bmp(8, 8), true },
        { "a real JPEG", TestImages.Jpeg(), true },
        { "a real progressive JPEG", TestImages.ProgressiveJpeg(), true },
        { "a JPEG that claims 60000 x 60000", TestImages.JpegWithSize(TestImages.Jpeg(), 60_000, 60_000), false },
        { "a JPEG cut before its scan", TestImages.Jpeg()[..150], false },
        { "no bytes", [], false },
        { "not an image", Encoding.ASCII.GetBytes("<html>not found</html>"), false },
        { "a PNG whose chunk runs past the end", TestImages.WithChunkLength(TestImages.Png(16, 9), 0x4000_0000), false },
        { "a PNG that claims 20000 x 20000", TestImages.WithSize(TestImages.Png(4, 4), 20_000, 20_000), false },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Image_bytes_are_checked_before_the_decoder_sees_them(string what, byte[] bytes, bool accepted)
    {
        bool passed = InputLimits.TryCheckImage(bytes, InputLimits.DefaultMaxImagePixels, out string problem);

        // The message gives the check's own reason when it refused an image that should pass.
        Assert.True(accepted == passed, $"{what}: {(passed ? "accepted" : problem)}");
    }

    /// <summary>
    /// Found by fuzzing: a JPEG start, one short segment and then noise made the decoder's header reader loop for
    /// ever, so a banner request never ended and held a worker thread. The check reads JPEG segments itself.
    /// </summary>
    [Fact(Timeout = 10_000)]
    public async Task A_JPEG_start_followed_by_noise_is_refused_at_once()
    {
        // A fixed seed gives the same noise on each run.
        var random = new Random(61);
        var noise = new byte[1700];
        random.NextBytes(noise);
        // FF D8 starts the image and FF E0 a segment of stated length 7, which includes the two
        // length bytes. Five noise bytes therefore fill it, and the next marker is looked for in
        // the noise.
        byte[] bytes = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x07, .. noise];

        // The check runs on a pool thread so that the test itself only awaits; called directly, an
        // endless loop would hold the test's thread and the Timeout could not end it.
        var (passed, problem) = await Task.Run(() => (InputLimits.TryCheckImage(bytes, InputLimits.DefaultMaxImagePixels, out string why), why));

        Assert.False(passed);
        Assert.Contains("JPEG", problem, StringComparison.Ordinal);
    }
}
