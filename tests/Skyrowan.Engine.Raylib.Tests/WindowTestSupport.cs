using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using StbImageSharp;

namespace Skyrowan.Engine.Raylib.Tests;

/// <summary>
/// Window tests share the one raylib window of the process, one test at a time, and hold the display
/// against the window tests of the other test assemblies.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestGroup : ICollectionFixture<DisplayLock>
{
    public const string Name = "window";
}

/// <summary>
/// A frame driver that runs a step before each frame until it says stop; it owns input (the real
/// devices are not read) unless <paramref name="realInput"/>.
/// </summary>
internal sealed class StepDriver(Func<long, GameRuntime, bool> step, bool realInput = false) : IFrameDriver
{
    private long frame;

    public bool OwnsInput => !realInput;

    public int? ExitCode { get; private set; }

    public bool BeforeFrame(GameRuntime runtime, IHostServices host)
    {
        if (step(frame, runtime))
            return true;
        ExitCode = 0;
        return false;
    }

    public void AfterFrame(GameRuntime runtime, IHostServices host) => frame++;
}

/// <summary>A decoded screenshot with pixel helpers.</summary>
internal sealed class Screenshot
{
    private Screenshot(ImageResult image) => Image = image;

    public ImageResult Image { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    public static Screenshot Load(string path) =>
        new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    /// <summary>What the window shows now (the frame drawn again), read back through a temporary PNG.</summary>
    public static Screenshot Take(Skyrowan.Engine.Raylib.Hosting.WindowHost host, string name)
    {
        var path = Path.Combine(Path.GetTempPath(), $"skyrowan-test-{Environment.ProcessId}-{name}.png");
        Xunit.Assert.True(host.TryScreenshot(path, out var error), error);
        var shot = Load(path);
        File.Delete(path);
        return shot;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Image.Width + x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (var i = 0; i < Image.Data.Length; i += 4 * 7)
            set.Add(Image.Data[i] << 16 | Image.Data[i + 1] << 8 | Image.Data[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels inside a rectangle that satisfy a test.</summary>
    public int Count(int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                if (test(At(x, y)))
                    n++;
            }
        }
        return n;
    }
}
