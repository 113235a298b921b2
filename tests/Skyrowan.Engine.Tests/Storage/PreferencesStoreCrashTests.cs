using System.Diagnostics;
using System.Reflection;

namespace Skyrowan.Engine.Tests.Storage;

/// <summary>A value survives the process being killed once it is a second old, flushed or not.</summary>
public sealed class PreferencesStoreCrashTests : IDisposable
{
    private readonly StoreFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task Flushed_and_unflushed_values_a_second_old_survive_sigkill()
    {
        // Timeline of the probe: A = 41, Flush, B = 2, A = 99 (no flush), print "ready", sleep.
        // The test waits 1.5 s after "ready" (the background writer commits within about 0.2 s), then SIGKILL.
        using (var probe = StartProbe(folder.StorePath))
        {
            try
            {
                string? line = await probe.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                Assert.Equal("ready", line);
                await Task.Delay(TimeSpan.FromSeconds(1.5));
            }
            finally
            {
                probe.Kill(); // SIGKILL on Linux: no finalizers, no Dispose, no flush
                probe.WaitForExit();
            }

            Assert.Equal(137, probe.ExitCode); // 128 + SIGKILL
        }

        Assert.True(File.Exists(folder.StorePath + "-wal"), "the commits should still be in the WAL, never checkpointed");
        using var store = folder.Open();
        Assert.Equal(99, store.GetInt("A", -1));
        Assert.Equal(2, store.GetInt("B", -1));
        Assert.Empty(folder.Logged);
    }

    private static Process StartProbe(string storePath)
    {
        string probeDll = typeof(PreferencesStoreCrashTests).Assembly
            .GetCustomAttributes<AssemblyMetadataAttribute>()
            .SingleOrDefault(a => a.Key == "StoreProbePath")?.Value
            ?? throw new InvalidOperationException("the test assembly has no StoreProbePath metadata (see Skyrowan.Engine.Tests.csproj)");
        Assert.True(File.Exists(probeDll), $"the store probe should be built at {probeDll}");

        // The dotnet CLI tells child processes where its host is; fall back to the one on PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path ? path : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probeDll);
        start.ArgumentList.Add(storePath);
        return Process.Start(start) ?? throw new InvalidOperationException($"could not start {host} {probeDll}");
    }
}
