using System.Buffers.Binary;
using System.Text;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Settings;
using Skyrowan.Scenarios;
using StbImageSharp;
using Xunit.Abstractions;

namespace Skyrowan.Reliability.Tests.Fuzzing;

/// <summary>
/// Every reader of outside input the game has, fed 10,000 generated malformed inputs each (SKYROWAN_FUZZ_INPUTS
/// for more): nothing escapes but the reader's own documented refusal, no input takes long or allocates without
/// bound, and input over the 8 MiB cap is refused and reported.
/// </summary>
public sealed class OutsideInputFuzzTests(ITestOutputHelper output) : IDisposable
{
    private static readonly int Inputs = int.TryParse(Environment.GetEnvironmentVariable("SKYROWAN_FUZZ_INPUTS"), out var n) ? n : 10_000;

    // Thousands of small files: in memory where the machine offers it.
    private readonly string folder = Directory.CreateDirectory(
        Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "skyrowan-fuzz-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_settings_file()
    {
        var catalog = AppSettings.Catalog().ToList();
        string valid = "{\n" + string.Join(",\n", catalog.Select(d => $"  \"{d.Name}\": {Json(d.DefaultValue)}")) + "\n}";
        var format = MalformedInputs.Json("settings.json", [valid, "{}", "{ \"Window.vsync\": false, // a comment\n }"], [.. catalog.Select(d => d.Name)]);
        string file = Path.Combine(folder, "settings.json");

        var report = Fuzz.Run("settings file", MalformedInputs.Generate(format, Inputs, seed: 11), bytes =>
        {
            File.WriteAllBytes(file, bytes);
            var settings = SettingsStore.Load(catalog, file, [], new Log());
            foreach (var (definition, value, _) in settings.List())
                Assert.Equal(definition.DefaultValue.GetType(), value.GetType());
            if (MalformedInputs.IsOversized(bytes))
                Assert.Contains(settings.Problems, p => p.Contains("larger than", StringComparison.Ordinal));
        });

        Report(report);
    }

    [Fact]
    public void The_controller_mapping_file_and_variable()
    {
        const string pad = "03000000aa5500001234000001000000,Rowan Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftx:a0,lefty:a1,platform:Linux,";
        var format = MalformedInputs.Lines("gamecontrollerdb.txt", [pad + "\n# a comment\n" + pad.Replace("aa55", "bb66", StringComparison.Ordinal), pad],
            ["03000000aa5500001234000001000000,", "#", "030000005e04000", "xinput,", pad, "", "platform:Linux,"]);
        string file = Path.Combine(folder, "gamecontrollerdb.txt");

        var report = Fuzz.Run("controller mappings", MalformedInputs.Generate(format, Inputs, seed: 12), bytes =>
        {
            File.WriteAllBytes(file, bytes);
            string? text = GamepadMapping.ReadUserFile(file, InputLimits.DefaultMaxFileBytes, out string? problem);
            if (MalformedInputs.IsOversized(bytes))
                Assert.Contains("larger than", problem ?? string.Empty, StringComparison.Ordinal);
            // The same text through the file and through SDL_GAMECONTROLLERCONFIG.
            foreach (var lines in new[] { GamepadMapping.CollectSdlMappings(null, text), GamepadMapping.CollectSdlMappings(text, null) })
            {
                Assert.True(lines.Count <= GamepadMapping.MaxLines);
                Assert.All(lines, l => Assert.True(GamepadMapping.IsValidSdlMapping(l) && l.Length <= GamepadMapping.MaxLineLength));
            }
        });

        Report(report);
    }

    [Fact]
    public void The_scenario_script_parser_and_file()
    {
        var seeds = SeedScripts();
        var format = MalformedInputs.Lines("scenario", seeds,
            ["wait", "frames", "click", "key", "hold", "drag", "autopilot", "screenshot", "quit", "assert", "await", "assert active", "assert text",
             "assert pref", "assert speed", "await assert", "await scene", "# comment", "\"quoted", "assert log", "await visible", "assert interactable"]);
        string file = Path.Combine(folder, "script.scn");
        int index = 0;

        var report = Fuzz.Run("scenario scripts", MalformedInputs.Generate(format, Inputs, seed: 13), bytes =>
        {
            // One in ten through the file reader (caps, byte-order marks), the rest straight to the parser.
            if (MalformedInputs.IsOversized(bytes) || index++ % 10 == 0)
            {
                File.WriteAllBytes(file, bytes);
                try
                {
                    ScenarioScriptFile.Parse(file);
                    Assert.False(MalformedInputs.IsOversized(bytes), "an oversized script should be refused");
                }
                catch (ScenarioFileException) when (MalformedInputs.IsOversized(bytes))
                {
                }
            }
            else
            {
                ScenarioParser.Parse(InputLimits.DecodeText(bytes));
            }
        }, documented: ex => ex is ScenarioSyntaxException);

        Report(report);
    }

    /// <summary>
    /// The image decoder the banner path has (StbImageSharp), behind <see cref="InputLimits.TryCheckImage"/>: without it
    /// an 815-byte PNG with one altered chunk length made the decoder allocate 1.8 GB. What the decoder throws for a
    /// broken image is an ordinary exception, which its caller catches and logs.
    /// </summary>
    [Fact]
    public void The_image_decoder_behind_a_size_check()
    {
        var seeds = new[] { TestImages.Png(16, 9), TestImages.Png(64, 64), TestImages.Bmp(8, 8) };
        var format = new InputFormat("images", seeds.Select(b => Encoding.Latin1.GetString(b)).ToList(), random =>
        {
            // A valid header that claims a huge or odd size, the rest left as it is.
            var png = TestImages.Png(4, 4);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), random.Next(2) == 0 ? random.Next(1, int.MaxValue) : 0);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), random.Next(3) == 0 ? -1 : random.Next(1, 70_000));
            return Encoding.Latin1.GetString(png);
        });

        var report = Fuzz.Run("images", MalformedInputs.Generate(format, Inputs, seed: 14).Select(Latin1), bytes =>
        {
            try
            {
                if (!InputLimits.TryCheckImage(bytes, InputLimits.DefaultMaxImagePixels, out _))
                    return;
                var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((long)image.Width * image.Height * 4, image.Data.LongLength);
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException and not OutOfMemoryException and not StackOverflowException and not AccessViolationException)
            {
                // A broken image: the caller logs it and shows no banner.
            }
        });

        Report(report);
    }

    /// <summary>The inputs went through <see cref="Encoding.Latin1"/> so byte images survive the text generator.</summary>
    private static byte[] Latin1(byte[] utf8) => Encoding.Latin1.GetBytes(Encoding.UTF8.GetString(utf8));

    private void Report(FuzzReport report)
    {
        output.WriteLine(report.ToString());
        Assert.True(report.Inputs == Inputs, report.ToString());
        Assert.True(report.Failures.Count == 0, report.ToString());
    }

    private static string Json(object value) => value switch
    {
        bool b => b ? "true" : "false",
        string s => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"",
        _ => SettingDefinition.Format(value),
    };

    private static List<string> SeedScripts()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "seeds", "scenarios");
        var scripts = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.scn", SearchOption.AllDirectories).Select(File.ReadAllText).ToList() : [];
        scripts.Add("wait 1\nclick Next\nassert text Cash_text \"100\"\nawait scene GamePlay within 5\nkey Escape\nhold W 0.5\nquit\n");
        return scripts;
    }
}
