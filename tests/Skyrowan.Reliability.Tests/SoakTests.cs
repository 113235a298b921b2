using Skyrowan.Game.Ads;
using Xunit.Abstractions;

namespace Skyrowan.Reliability.Tests;

/// <summary>Ten minutes of game time in the real app with random input and scene reloads (the long run is
/// <c>Skyrowan.Reliability soak --minutes 600</c>, and <c>--window</c> under Xvfb).</summary>
public sealed class SoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("skyrowan-soak-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void Ten_minutes_of_random_play_throw_nothing_and_grow_nothing()
    {
        AdmobManager.instance = null; // the ad manager outlives scene loads in its static instance: this app makes its own

        var report = SoakHarness.Run(new SoakOptions
        {
            Duration = TimeSpan.FromMinutes(10),
            DataDir = Path.Combine(work, "data"),
            SampleEvery = TimeSpan.FromSeconds(15),
        });

        foreach (var s in report.Samples)
            output.WriteLine($"{s.GameSeconds:0} s {s.Scene}: managed {s.ManagedBytes / 1048576.0:0.0} MiB, objects {s.Objects}, calls {s.PendingCalls}, routines {s.Routines}");
        Assert.True(report.Passed, string.Join("\n", report.Problems));
        Assert.True(report.SceneLoads >= 10, $"the run should have reloaded scenes, loaded {report.SceneLoads}");
        Assert.True(report.Clicks >= 100, $"the run should have clicked buttons, clicked {report.Clicks}");
    }
}
