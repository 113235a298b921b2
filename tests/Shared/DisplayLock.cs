namespace Skyrowan.TestSupport;

/// <summary>
/// One window test at a time on a display, across every test process: the window tests of all the
/// test assemblies that a solution-wide <c>dotnet test</c> runs side by side hold this lock (an
/// exclusive lock on a file named after the X display) while their windows are open. Windows that
/// overlap on one X server draw over each other, and screenshots read what is on the screen. The
/// operating system lets go of the lock when a process ends, however it ends.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    /// <summary>How long a test waits for the display before it fails, naming the lock.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(20);

    private static int heldHere;

    private readonly FileStream held;

    /// <summary>Takes the lock of the display in DISPLAY (as an xunit collection fixture takes it).</summary>
    public DisplayLock()
        : this(Environment.GetEnvironmentVariable("DISPLAY"), Patience)
    {
    }

    internal DisplayLock(string? display, TimeSpan patience)
    {
        FilePath = PathFor(display);
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            try
            {
                held = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                Interlocked.Increment(ref heldHere);
                return;
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
            catch (IOException ex)
            {
                throw new TimeoutException($"the display lock {FilePath} stayed taken for {patience.TotalMinutes:0.#} min: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>True while this process holds a display lock.</summary>
    public static bool HeldHere => Volatile.Read(ref heldHere) > 0;

    /// <summary>The lock file of a display: ":99" and "localhost:99.0" are different displays, so different files.</summary>
    public static string PathFor(string? display)
    {
        var name = string.IsNullOrEmpty(display)
            ? "none"
            : string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_'));
        return Path.Combine(Path.GetTempPath(), $"skyrowan-display-{name}.lock");
    }

    public void Dispose()
    {
        held.Dispose();
        Interlocked.Decrement(ref heldHere);
    }
}

/// <summary>What every window test asks first.</summary>
public static class Display
{
    /// <summary>
    /// Skips the test, with the reason, when there is no X display to open a window on; fails it when
    /// it runs outside a collection that holds the <see cref="DisplayLock"/>, where its window could
    /// overlap another test's.
    /// </summary>
    public static void Require()
    {
        Skip.If(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no display: DISPLAY is not set (run under Xvfb: xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test ...)");
        if (!DisplayLock.HeldHere)
            throw new Xunit.Sdk.XunitException("a window test runs in a collection that holds the display lock (ICollectionFixture<DisplayLock>)");
    }
}
