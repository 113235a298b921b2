/*
 * Runs the command with things it must refuse or cope with, such as unreadable scripts, an
 * unusable data folder and a locked or damaged store, and checks the exit code, the message and
 * the bytes left on disk. Each test works in its own temporary folder, which the Skyrowan helper
 * passes to SkyrowanCommand.Run; the store is expected in its data subfolder. A store is locked
 * after it has been filled, and Dispose undoes the lock before deleting the folder. Script errors
 * exit with 2, the other refusals here with 1.
 */
namespace Skyrowan.Reliability.Tests;

/// <summary>Commands that cannot do what they were asked exit non-zero with one line on standard error, no stack trace,
/// and the inspecting commands never move or change the store.</summary>
public sealed class CommandLineFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's store.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-cli-").FullName;

    public void Dispose()
    {
        // Root is not held back by file modes, so the tests lock with the immutable flag instead;
        // until it is cleared, even root cannot delete the files.
        if (Environment.UserName == "root")
            Shell.Run("chattr", ["-R", "-i", dir], out _);
        else if (!OperatingSystem.IsWindows())
        {
            // Only folders get their modes back, the top one included: on Unix, deleting a file
            // needs write permission on its folder, not on the file.
            foreach (var d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Prepend(dir))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The list is static and cannot know the instance's folder, so {dir} stands in for it until
    /// the test replaces it.
    /// </summary>
    public static TheoryData<string, string[]> BadScripts => new()
    {
        { "a folder", ["--headless", "--script", "{dir}"] },
        { "a device that never ends", ["--headless", "--script", "/dev/zero"] },
        { "a missing file", ["--headless", "--script", "{dir}/missing.scn"] },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_script_that_cannot_be_read_is_a_script_error(string what, string[] args)
    {
        var result = Skyrowan(args.Select(a => a.Replace("{dir}", dir, StringComparison.Ordinal)).ToArray());

        Assert.True(result.ExitCode == 2, $"{what}: {result}");
        OneLine(result);
    }

    [Theory]
    [InlineData("prefs", "list")]
    [InlineData("--headless", "--script", "x.scn")]
    public void An_empty_data_folder_name_is_refused_in_one_line(params string[] args)
    {
        // No folder is passed to Run, because the arguments bring their own --data-dir.
        var result = SkyrowanCommand.Run(null, [.. args, "--data-dir", ""]);

        // The folder name is refused ahead of the script: the second case names x.scn too, yet the
        // code is 1 and not the 2 of a script error.
        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("--data-dir needs a folder name", OneLine(result), StringComparison.Ordinal);
    }

    [Fact]
    public void Prefs_set_into_a_data_folder_that_is_a_file_fails_with_one_line()
    {
        // A plain file takes the path where the data folder would go.
        File.WriteAllText(Path.Combine(dir, "data"), "not a folder");

        var result = Skyrowan("prefs", "set", "GameScore", "int", "5");

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("GameScore was not stored", OneLine(result), StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, "data")));
    }

    [SkippableFact]
    public void Prefs_set_into_a_read_only_store_fails_with_one_line_and_the_value_stays()
    {
        // This first write has to succeed: it creates the store that is then locked, with a value
        // that differs from the later 5.
        Assert.Equal(0, Skyrowan("prefs", "set", "GameScore", "int", "4242").ExitCode);
        string data = Path.Combine(dir, "data");
        bool locked = Environment.UserName == "root"
            ? Shell.Run("chattr", ["-R", "+i", data], out string why)
            : Lock(data, out why);
        // Where the lock cannot be applied the test is skipped with the reason, as an unlocked
        // store would prove nothing.
        Skip.IfNot(locked, why);

        var result = Skyrowan("prefs", "set", "GameScore", "int", "5");

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("cannot be written", OneLine(result), StringComparison.Ordinal);
        // Read while the store is still locked, so this also shows that reading needs no write
        // access.
        Assert.Equal("4242", Skyrowan("prefs", "get", "GameScore").Stdout.Trim());
    }

    [SkippableFact]
    public void A_read_only_store_opens_with_the_players_cash_and_stays_untouched()
    {
        Assert.Equal(0, Skyrowan("prefs", "set", "GameScore", "int", "4242").ExitCode);
        string data = Path.Combine(dir, "data");
        // Taken before the lock and the game run, for the byte comparison at the end.
        byte[] before = File.ReadAllBytes(Path.Combine(data, "preferences.db"));
        bool locked = Environment.UserName == "root"
            ? Shell.Run("chattr", ["-R", "+i", data], out string why)
            : Lock(data, out why);
        Skip.IfNot(locked, why);
        string script = Path.Combine(dir, "cash.scn");
        File.WriteAllText(script, "await inactive startpanel within 8\nassert text Cash_text \"4242\"\nframes 30\nquit\n");

        var result = Skyrowan("--headless", "--script", script);

        // Unlike prefs set, a game run on a locked store succeeds and only reports the problem, in
        // exactly one output line.
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Single(result.Stdout.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal) && l.Contains("1 saved value(s) loaded", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "preferences.db")));
    }

    [Fact]
    public void Prefs_list_and_get_leave_a_damaged_store_where_it_is()
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        byte[] garbage = new byte[5000];
        // Seeded, so the damaged bytes are the same on each run.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, "preferences.db"), garbage);

        var list = Skyrowan("prefs", "list");
        var get = Skyrowan("prefs", "get", "GameScore");

        Assert.True(list.ExitCode == 1, list.ToString());
        Assert.True(get.ExitCode == 1, get.ToString());
        Assert.Contains("cannot be read", OneLine(list), StringComparison.Ordinal);
        // A store moved aside, a fresh one or a leftover side file would each change this listing.
        Assert.Equal(["preferences.db"], Directory.GetFiles(data).Select(Path.GetFileName));
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(data, "preferences.db")));
    }

    private static bool Lock(string folder, out string why)
    {
        why = string.Empty;
        if (OperatingSystem.IsWindows())
        {
            why = "file modes are a Unix matter";
            return false;
        }
        // Covers the files directly in the folder; subfolders are not entered.
        foreach (var f in Directory.GetFiles(folder))
            File.SetUnixFileMode(f, UnixFileMode.UserRead);
        // Without write permission no file can be created, renamed or deleted in the folder;
        // execute permission keeps its files reachable for reading.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return true;
    }

    private static string OneLine(SkyrowanCommand.Result result) => SkyrowanCommand.OneLine(result);

    private SkyrowanCommand.Result Skyrowan(params string[] args) => SkyrowanCommand.Run(dir, args);
}
