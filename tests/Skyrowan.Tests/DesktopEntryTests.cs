/*
 * Tests installing and removing the desktop menu entry and its icons, mostly in process through
 * DesktopEntryCommand.Run and twice against something real: the command line program, and the
 * desktop's own validator and launcher. xUnit builds a new instance per test case, so each has its
 * own temporary folder and its own output and error writers; within a test those writers gather
 * the text of successive runs. ParseExec is the counterpart of DesktopEntry.ExecLine: it undoes
 * the escaping strictly, throwing on anything a launcher should not meet, so a round trip proves
 * the quoting.
 */
using System.Text;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Tests;

/// <summary>`skyrowan install-desktop-entry [--uninstall]` in a temporary data folder.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// The space in the path matters: it shows which values of the entry are quoted and which are
    /// not.
    /// </summary>
    private static readonly string[] Program = ["/opt/Sky Rowan/skyrowan"];

    private readonly TempDir dir = new();
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => dir.Dispose();

    private string DataHome => Path.Combine(dir.Path, "share");

    private string EntryFile => Path.Combine(DataHome, "applications", "skyrowan.desktop");

    /// <summary>
    /// Runs the command with made-up environment variables and returns its exit code. Only null
    /// falls back to the test's folders; an empty or blank string is passed on as the variable's
    /// value, which the ignored-variable test relies on.
    /// </summary>
    private int Run(bool uninstall, string? dataHome = null, string? home = null) =>
        DesktopEntryCommand.Run(uninstall, name => name switch
        {
            "XDG_DATA_HOME" => dataHome ?? DataHome,
            "HOME" => home ?? dir.File("home"),
            _ => null,
        }, output, error, Program);

    [Fact]
    public void The_entry_is_a_desktop_entry_that_starts_the_game_from_the_menu()
    {
        var lines = new DesktopEntry(DataHome, Program, "/nowhere", TextWriter.Null).Contents().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal("[Desktop Entry]", lines[0]);
        // Splitting into at most two parts keeps a further "=" inside the value. The length check
        // catches a line with no "=", and the distinct check reports a repeated key before
        // ToDictionary would throw on it.
        var keys = lines.Skip(1).Select(l => l.Split('=', 2)).ToList();
        Assert.All(keys, k => Assert.Equal(2, k.Length));
        Assert.Equal(keys.Count, keys.Select(k => k[0]).Distinct().Count());
        var entry = keys.ToDictionary(k => k[0], k => k[1]);
        Assert.Equal("Application", entry["Type"]);
        Assert.Equal("Skyrowan", entry["Name"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));
        Assert.Equal("skyrowan", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("Game;", entry["Categories"]);
        Assert.Equal("Skyrowan", entry["StartupWMClass"]);
        // TryExec holds the bare path while Exec is a command line, so only Exec carries quotes
        // around the path with the space.
        Assert.Equal("/opt/Sky Rowan/skyrowan", entry["TryExec"]);
        Assert.Equal("\"/opt/Sky Rowan/skyrowan\"", entry["Exec"]);
    }

    [Theory]
    [InlineData("/opt/Sky Rowan/skyrowan")]
    [InlineData("/home/a\"b/skyrowan")]
    [InlineData("/x/$HOME/`id`/skyrowan")]
    [InlineData(@"/x/back\slash/skyrowan")]
    [InlineData("/x/100%/skyrowan")]
    [InlineData("/x/tab\there/ünï cödé/skyrowan")]
    [InlineData("/usr/share/dotnet/dotnet", "/my games/it's here/skyrowan.dll")]
    public void Exec_quotes_every_argument_so_a_launcher_reads_back_exactly_the_program(params string[] command)
    {
        // A backslash is the hardest case because two layers escape it. In the path it is one, the
        // quoting makes it two, and the string escapes make it four in the file; ParseExec halves
        // them twice. The last case has two arguments, which must be quoted separately to come
        // back as two.
        var exec = DesktopEntry.ExecLine(command);

        Assert.Equal(command, ParseExec(exec));
        // ParseExec would let a raw tab through unchanged, so the round trip alone would not show
        // that the tab is written as an escape.
        Assert.DoesNotContain('\t', exec);
    }

    [Fact]
    public void Install_then_uninstall_leaves_no_file_behind_and_both_say_what_they_did()
    {
        Assert.Equal(0, Run(uninstall: false));

        var icons = DesktopEntry.IconSizes.Select(s => Path.Combine(DataHome, "icons", "hicolor", $"{s}x{s}", "apps", "skyrowan.png")).ToList();
        Assert.True(File.Exists(EntryFile), "the entry should be in applications/");
        foreach (var (size, icon) in DesktopEntry.IconSizes.Zip(icons))
            Assert.Equal(File.ReadAllBytes(Path.Combine(GameAssets.Root, "icons", $"skyrowan-{size}.png")), File.ReadAllBytes(icon));
        // The order is part of the check: installing reports the icons in the order of IconSizes
        // and then the entry, while removing reports the entry first.
        Assert.Equal([.. icons.Select(i => $"installed {i}"), $"installed {EntryFile} (starts /opt/Sky Rowan/skyrowan)"], Lines(output));
        // Comparing the whole folder shows that nothing else was written. Both sides are sorted
        // because GetFiles promises no order.
        Assert.Equal(new[] { EntryFile }.Concat(icons).Order(StringComparer.Ordinal), Directory.GetFiles(DataHome, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));

        // Installing again replaces its own entry.
        Assert.Equal(0, Run(uninstall: false));

        // The writer still holds the lines of both installs; clearing it leaves only those of the
        // removal to compare.
        output.GetStringBuilder().Clear();
        Assert.Equal(0, Run(uninstall: true));
        Assert.Empty(Directory.GetFiles(DataHome, "*", SearchOption.AllDirectories));
        Assert.Equal([$"removed {EntryFile}", .. icons.Select(i => $"removed {i}")], Lines(output));

        output.GetStringBuilder().Clear();
        // Removing when nothing is installed counts as success: exit 0, with the message on
        // standard output and nothing on standard error.
        Assert.Equal(0, Run(uninstall: true));
        Assert.Equal([$"nothing to remove: no skyrowan desktop entry or icon under {DataHome}"], Lines(output));
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData("relative/share")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_data_folder_variable_that_is_not_absolute_is_ignored_for_the_home_default(string variable)
    {
        // A relative folder would resolve against the current directory, so its entries are listed
        // before and after to show that the install did not land there.
        var cwdBefore = Directory.GetFileSystemEntries(Environment.CurrentDirectory);

        Assert.Equal(0, Run(uninstall: false, dataHome: variable));

        // Run supplies the "home" folder inside the temporary directory as HOME, so the default
        // location is .local/share below it.
        Assert.True(File.Exists(Path.Combine(dir.File("home"), ".local", "share", "applications", "skyrowan.desktop")));
        Assert.Equal(cwdBefore, Directory.GetFileSystemEntries(Environment.CurrentDirectory));
    }

    [Fact]
    public void An_absolute_data_folder_variable_is_enough_without_a_usable_home()
    {
        // Here the data folder is the absolute default of Run, so the unusable home must not make
        // the command fail.
        Assert.Equal(0, Run(uninstall: false, home: "not/absolute"));

        Assert.True(File.Exists(EntryFile), "the entry goes to $XDG_DATA_HOME/applications");
    }

    [Fact]
    public void An_entry_the_player_wrote_is_never_replaced_or_removed()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EntryFile)!);
        const string own = "[Desktop Entry]\nType=Application\nName=My Skyrowan\nExec=/home/me/bin/skyrowan --fullscreen\n";
        File.WriteAllText(EntryFile, own);

        // Both directions refuse with exit 1 and one line on standard error each, which makes the
        // two lines counted below.
        Assert.Equal(1, Run(uninstall: false));
        Assert.Equal(1, Run(uninstall: true));

        Assert.Equal(own, File.ReadAllText(EntryFile));
        // The refusal has to leave no icons behind either, so ownership of the entry decides about
        // the whole install.
        Assert.False(Directory.Exists(Path.Combine(DataHome, "icons")), "nothing is installed beside a refused entry");
        Assert.Equal(2, Lines(error).Length);
        Assert.All(Lines(error), l => Assert.Contains("was not written by skyrowan", l, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failure_is_one_line_on_standard_error_and_a_non_zero_exit()
    {
        // A plain file stands where the data folder should be, so no folder can be created below
        // it and the install must fail.
        var file = dir.File("share-is-a-file");
        File.WriteAllText(file, "");

        Assert.Equal(1, Run(uninstall: false, dataHome: file));

        var line = Assert.Single(Lines(error));
        Assert.StartsWith("skyrowan: could not install the desktop entry: ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_installs_an_entry_that_starts_the_program_as_it_was_run()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = DataHome };

        var install = SkyrowanProcess.Run(dir.Path, env, "install-desktop-entry");
        Assert.True(install.ExitCode == 0, install.ToString());
        // The range drops the five characters of "Exec=". Single also fails the test if the entry
        // has no such line or more than one.
        var exec = File.ReadAllLines(EntryFile).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))[5..];
        var command = ParseExec(exec);
        // The tests start the program as "dotnet skyrowan.dll": the entry does the same, by absolute paths.
        Assert.Equal(2, command.Length);
        Assert.Equal("dotnet", Path.GetFileNameWithoutExtension(command[0]));
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "skyrowan.dll"), command[1]);
        Assert.All(command, c => Assert.True(Path.IsPathRooted(c), $"{c} should be absolute"));

        var uninstall = SkyrowanProcess.Run(dir.Path, env, "install-desktop-entry", "--uninstall");
        Assert.True(uninstall.ExitCode == 0, uninstall.ToString());
        Assert.Empty(Directory.GetFiles(DataHome, "*", SearchOption.AllDirectories));
    }

    [SkippableFact]
    public void The_desktop_s_own_tools_accept_the_entry_and_start_the_program_at_an_awkward_path()
    {
        var validate = OnPath("desktop-file-validate");
        var gio = OnPath("gio");
        // One of the two tools is enough to go on; each part below runs only if its own tool was
        // found.
        Skip.If(validate is null && gio is null, "neither desktop-file-validate nor gio is installed");
        Skip.IfNot(OperatingSystem.IsLinux(), "desktop entries are for Linux desktops");
        // The folder name gathers a space, an apostrophe, a dollar sign, backticks, double quotes
        // and a backslash, so a slip in any layer of escaping gives a path that does not exist.
        var folder = Path.Combine(dir.Path, "Sky Games", "it's $HOME `x` \"q\" back\\slash");
        Directory.CreateDirectory(folder);
        var program = Path.Combine(folder, "skyrowan");
        var launched = dir.File("launched.txt");
        // The program is a script that writes the path it was started by to launched.txt. That
        // file lies outside the awkward folder, so the script's own single quotes are not broken
        // by the apostrophe in the folder name.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s' \"$0\" > '{launched}'\n");
        // Without the execute permission the launcher could not start the script.
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.Equal(0, DesktopEntryCommand.Run(false, n => n == "XDG_DATA_HOME" ? DataHome : null, output, error, [program]));

        if (validate is not null)
        {
            var v = Tool(validate, EntryFile);
            // Output counts as a failure even with exit code 0, so warnings from the validator are
            // not overlooked.
            Assert.True(v.ExitCode == 0 && v.Stdout.Trim().Length == 0, $"desktop-file-validate: {v}");
        }
        if (gio is not null)
        {
            var g = Tool(gio, "launch", EntryFile);
            Assert.True(g.ExitCode == 0, $"gio launch: {g}");
            // The launcher may return before the program has done its work, so the file is awaited
            // for up to 100 times 50 ms, about 5 seconds.
            for (var i = 0; i < 100 && !File.Exists(launched); i++)
                Thread.Sleep(50);
            Assert.Equal(program, File.Exists(launched) ? File.ReadAllText(launched) : "(the program never started)");
        }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder there holds the tool.
    /// </summary>
    private static string? OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static SkyrowanProcess.Result Tool(string tool, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the tool runs. Waiting first could hang, because a process
        // blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit(TimeSpan.FromSeconds(30));
        return new SkyrowanProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Reads an Exec value back the way a launcher does: first the string escapes of every value, then
    /// the command line's quoting (a backslash in quotes escapes '"', '`', '$', '\'), then "%%" as '%'.
    /// </summary>
    private static string[] ParseExec(string value)
    {
        // This pass must finish before quotes are looked at, since a backslash of the quoting is
        // itself escaped in the file. For example, \\$ in the file becomes \$ here, and the second
        // pass reads that as a plain dollar sign.
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                i++;
                unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"unknown escape \\{c}") });
            }
            else
            {
                unescaped.Append(value[i]);
            }
        }
        var line = unescaped.ToString();
        var args = new List<string>();
        var current = new StringBuilder();
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            // Only spaces between arguments arrive here; those inside quotes are consumed by the
            // inner loop.
            if (ch == ' ')
            {
                if (current.Length > 0)
                    args.Add(current.ToString());
                current.Clear();
                continue;
            }
            if (ch != '"')
                throw new FormatException($"argument not quoted at {i}: {line}");
            // Starts behind the opening quote and stops on the closing one, which the outer loop
            // then steps over.
            for (i++; line[i] != '"'; i++)
            {
                if (line[i] == '\\')
                {
                    // Moves on to the escaped character, so the append at the end of the loop adds
                    // that character and not the backslash.
                    i++;
                    if (line[i] is not ('"' or '`' or '$' or '\\'))
                        throw new FormatException($"a backslash before '{line[i]}' in quotes");
                }
                else if (line[i] is '`' or '$')
                {
                    throw new FormatException($"an unescaped '{line[i]}' in quotes");
                }
                else if (line[i] == '%')
                {
                    // Skips the first of two percent signs and lets the second be appended, so
                    // "100%%" reads as "100%". A single one would be a field code that a launcher
                    // replaces.
                    i++;
                    if (line[i] != '%')
                        throw new FormatException("a field code in the program's path");
                }
                current.Append(line[i]);
            }
        }
        // No space follows the last argument, so it is added here.
        if (current.Length > 0)
            args.Add(current.ToString());
        return [.. args];
    }
}
