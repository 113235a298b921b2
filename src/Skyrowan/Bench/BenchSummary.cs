namespace Skyrowan.Bench;

/// <summary>
/// The report's "summary": the figures that say how the game does in real play, each taken from the
/// scenario that measures it (null where that scenario did not run or was skipped).
/// </summary>
internal static class BenchSummary
{
    private static readonly (string Field, string Scenario, string Figure)[] Sources =
    [
        ("startup_ms", "startup", "firstFrameMs"),
        ("title_card_ms", "startup", "titleCardMs"),
        ("load_ms", "load.gameplay", "preparedMs"),
        ("activation_ms", "load.gameplay", "activationMs"),
        ("frame_ms_mean", "play.level30", "meanMs"),
        ("frame_ms_p99", "play.level30", "p99Ms"),
        ("frame_ms_max", "play.level30", "maxMs"),
        ("offroad_frame_ms_mean", "play.offroad", "meanMs"),
        ("offroad_frame_ms_p99", "play.offroad", "p99Ms"),
        ("offroad_frame_ms_max", "play.offroad", "maxMs"),
        ("sim_speed_x", "play.level30", "simSpeedX"),
        ("sim_speed_cold_x", "play.level30", "coldSimSpeedX"),
        ("fps_low", "render.world", "VertexLit.fps"),
        ("fps_high", "render.world", "Forward.fps"),
        ("fps_high_1080", "render.world", "Forward1080.fps"),
        ("menu_fps", "render.menu", "fps"),
        ("menu_cpu_pct", "menu.pacing", "cpuPercent"),
        ("peak_rss_mb", "memory.peak", "drivingPeakMiB"),
        ("peak_rss_menu_mb", "memory.peak", "menuPeakMiB"),
        ("rss_growth_mb", "memory.scenes", "growthMiB"),
    ];

    public static Dictionary<string, double?> From(IReadOnlyList<BenchResult> results)
    {
        var summary = new Dictionary<string, double?>(StringComparer.Ordinal);
        foreach (var (field, scenario, figure) in Sources)
        {
            var result = results.FirstOrDefault(r => r.Scenario == scenario);
            summary[field] = result is not null && result.Figures.TryGetValue(figure, out var value) ? value : null;
        }
        // Allocations a frame: the worse of the two real-play runs.
        var allocs = results.Where(r => r.Scenario is "play.level30" or "play.offroad" && r.Figures.ContainsKey("allocBytesPerFrame"))
            .Select(r => r.Figures["allocBytesPerFrame"]).ToList();
        summary["alloc_bytes_per_frame"] = allocs.Count == 0 ? null : allocs.Max();
        return summary;
    }
}
