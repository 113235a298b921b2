/*
 * Runs the real program as a child process and checks its exit code, standard output and standard
 * error. Each run gets the test's own temporary folder, which is the only thing that carries state
 * from one run to the next within a test.
 */
namespace Skyrowan.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so no case sees preferences stored by
    /// another.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Prefs_set_then_get_reads_the_value_back_from_the_file()
    {
        var set = SkyrowanProcess.Run(dir.Path, "prefs", "set", "GameScore", "int", "5000");
        Assert.True(set.ExitCode == 0, set.ToString());
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "preferences.db")), "the store file should exist under the data folder");

        // This is a second process, so the value can only come from what the first one left on
        // disk.
        var get = SkyrowanProcess.Run(dir.Path, "prefs", "get", "GameScore");
        Assert.True(get.ExitCode == 0, get.ToString());
        Assert.Equal("5000", get.Stdout.Trim());
    }

    [Fact]
    public void Prefs_list_shows_each_key_with_type_and_value()
    {
        SkyrowanProcess.Run(dir.Path, "prefs", "set", "Game Won", "int", "4");
        SkyrowanProcess.Run(dir.Path, "prefs", "set", "save_image", "float", "0.027");
        SkyrowanProcess.Run(dir.Path, "prefs", "set", "Quality", "string", "Low");
        var list = SkyrowanProcess.Run(dir.Path, "prefs", "list");
        // The list is ordered by key and not by time of writing: save_image was set second but
        // comes last. Trim removes the final line break, which would otherwise give a fourth,
        // empty element.
        Assert.Equal(["Game Won\tint\t4", "Quality\tstring\tLow", "save_image\tfloat\t0.027"], list.Stdout.Trim().Split('\n'));
    }

    /// <summary>
    /// The exact code matters, not just failure: a missing key or an unknown type name ends in 1,
    /// while a value that does not parse as an int ends in 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "prefs", "get", "Missing" }, 1)]
    [InlineData(new[] { "prefs", "set", "GameScore", "int", "lots" }, 2)]
    [InlineData(new[] { "prefs", "set", "GameScore", "double", "1" }, 1)]
    [InlineData(new[] { "--size", "huge" }, 2)]
    [InlineData(new[] { "--headless" }, 2)]
    public void Bad_requests_fail_with_a_message_and_a_non_zero_exit(string[] args, int expected)
    {
        var r = SkyrowanProcess.Run(dir.Path, args);
        Assert.True(r.ExitCode == expected, r.ToString());
        Assert.False(string.IsNullOrWhiteSpace(r.Stderr), "a failure should say what went wrong");
    }

    [Theory]
    [InlineData("99", 2)]
    [InlineData("-1", 2)]
    [InlineData("7", 2)]
    [InlineData("two", 1)]
    public void A_test_drive_of_a_truck_that_does_not_exist_fails_in_one_line(string truck, int exitCode)
    {
        var r = SkyrowanProcess.Run(dir.Path, "--testdrive", truck);
        Assert.True(r.ExitCode == exitCode, r.ToString());
        var lines = r.Stderr.Trim().Split('\n');
        Assert.True(lines.Length == 1, $"one line on standard error, got: {r.Stderr}");
        Assert.Contains("--testdrive", lines[0], StringComparison.Ordinal);
        // .NET starts each stack trace frame with this text, so an exception dumped to the player
        // fails here.
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Playing_without_a_display_says_so_in_one_line_and_fails()
    {
        var r = SkyrowanProcess.Run(dir.Path, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.Contains("display", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_list_shows_defaults_and_overrides_with_their_source()
    {
        // One overridden and one untouched setting are enough to see both sources named.
        var r = SkyrowanProcess.Run(dir.Path, "settings", "list", "--set", "Log.filesKept=9");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Log.filesKept = 9\t(int, --set)", r.Stdout, StringComparison.Ordinal);
        Assert.Contains("Window.vsync = true\t(bool, default)", r.Stdout, StringComparison.Ordinal);
    }
}
