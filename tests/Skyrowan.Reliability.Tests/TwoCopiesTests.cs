using System.Globalization;
using Skyrowan.Engine.Storage;

namespace Skyrowan.Reliability.Tests;

/// <summary>
/// One game per data folder: while a game plays (buying, winning, flushing), a second copy started on its folder
/// says so in one line and leaves without reading or writing anything, and <c>prefs set</c> refuses; every value
/// the first game wrote is kept. A killed game leaves no lock behind.
/// </summary>
public sealed class TwoCopiesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-two-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_second_copy_on_a_running_games_folder_leaves_at_once_and_every_write_of_the_first_is_kept()
    {
        string script = Path.Combine(dir, "play.scn");
        File.WriteAllText(script, "await inactive startpanel within 8\nclick OnClick_PlayS\nframes 120\nquit\n");
        using var first = ChildProcess.Start("kill-child", "--data-dir", dir, "--seed", "19");
        Assert.True(first.WaitForLine(l => l == "R", TimeSpan.FromSeconds(60)), "the first game should start: " + first.Errors);
        first.WaitFor(TimeSpan.FromSeconds(1.5));
        string[] logsBefore = Directory.GetFiles(Path.Combine(dir, "state"));

        var second = SkyrowanCommand.Run(dir, "--headless", "--script", script);
        var set = SkyrowanCommand.Run(dir, "prefs", "set", "GameScore", "int", "999999");

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("already running", SkyrowanCommand.OneLine(second), StringComparison.Ordinal);
        Assert.Equal("", second.Stdout);
        Assert.True(set.ExitCode == 1, set.ToString());
        Assert.Contains("quit the game first", SkyrowanCommand.OneLine(set), StringComparison.Ordinal);
        Assert.Equal(logsBefore, Directory.GetFiles(Path.Combine(dir, "state")));
        Assert.False(first.HasExited, "the first game plays on");

        first.WaitFor(TimeSpan.FromSeconds(1.5));
        long killed = first.Kill();
        var run = ChildOutput.Parse(first.Lines);
        Assert.True(run.WriteCount > 0, "the first game should have written while the others tried");
        var check = KillHarness.Check(dir, run, killed, new Dictionary<string, PreferenceEntry>(StringComparer.Ordinal));
        Assert.True(check.Failure is null, check.Failure);
        Assert.True(PreferencesStore.TryReadFile(Path.Combine(dir, "data", "preferences.db"), out var entries, out string problem), problem);
        Assert.DoesNotContain(entries, e => e.Key == "GameScore" && e.IntValue == 999999);

        // The kill released the lock: the folder is free again.
        var after = SkyrowanCommand.Run(dir, "prefs", "set", "GameScore", "int", "7");
        Assert.True(after.ExitCode == 0, after.ToString());
        Assert.Equal("7", SkyrowanCommand.Run(dir, "prefs", "get", "GameScore").Stdout.Trim());
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_signal_ends_the_game_like_its_quit_button_flushed_and_closed(string signal)
    {
        string script = Path.Combine(dir, "long.scn");
        // The script only waits for the quit the signal brings; a quit it does not await would fail the run.
        File.WriteAllText(script, "await quit within 100000\n");
        using var game = SkyrowanCommand.Start(dir, "--headless", "--script", script);
        var stdout = new List<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (stdout)
                    stdout.Add(line);
            }
        };
        game.BeginOutputReadLine();
        var stderr = game.StandardError.ReadToEndAsync();
        string wal = Path.Combine(dir, "data", "preferences.db-wal");
        Assert.True(SpinWait.SpinUntil(() => File.Exists(wal), TimeSpan.FromSeconds(60)), "the game should open its store");
        Thread.Sleep(1500);

        Assert.True(Shell.Run("kill", ["-s", signal, game.Id.ToString(CultureInfo.InvariantCulture)], out string why), why);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game should quit on SIG" + signal);
        game.WaitForExit();

        string[] lines;
        lock (stdout)
            lines = [.. stdout];
        string errors = await stderr;
        // The process ends by itself, not by the signal (128 + its number), and cleanly: the script runner
        // tells a run stopped from outside from a game that quit by itself.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {string.Join('\n', lines.TakeLast(5))}\n{errors}");
        Assert.Contains($"SIG{signal} received: quitting", lines);
        Assert.Contains(lines, l => l.StartsWith($"scenario: stopped by SIG{signal} ", StringComparison.Ordinal));
        Assert.Equal("saved progress flushed", lines[^1]);
        Assert.False(File.Exists(wal), "a closed store leaves no WAL behind (a killed one does)");
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "state"), "crash-*"));
    }
}
