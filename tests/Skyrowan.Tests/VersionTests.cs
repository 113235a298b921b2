/*
 * Checks that one version number reaches every place that shows it. The expected value is read
 * from Directory.Build.props at run time, so raising the version there needs no change here. It is
 * compared with the output of the real program and with the label on the menu of a game loaded in
 * this process, while the splitting of the version string is tested on fixed samples.
 */
using System.Xml.Linq;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;

namespace Skyrowan.Tests;

/// <summary>The version: set once in Directory.Build.props, printed by --version, shown on the menu.</summary>
[Collection(GameInProcess.Name)]
public sealed class VersionTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The Version property of the repository's Directory.Build.props.</summary>
    private static string PropsVersion()
    {
        // Climbs from the test's output folder towards the root and takes the nearest props file.
        // Single makes a file with no Version element, or with two, fail loudly.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var props = Path.Combine(folder.FullName, "Directory.Build.props");
            if (File.Exists(props))
                return XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new InvalidOperationException("no Directory.Build.props above the test's folder");
    }

    /// <summary>
    /// The part after "+" counts as a commit only if it is hexadecimal: "ABCDEF0123.dirty" is cut
    /// to seven digits and lowered to "abcdef0", while "local" gives none. A null input falls back
    /// to 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("0.9.0+3738cf955ab17061e321fa68dd932595dd6f60f7", "0.9.0", "3738cf9")]
    [InlineData("1.2.0-beta.2+ABCDEF0123.dirty", "1.2.0-beta.2", "abcdef0")]
    [InlineData("0.9.0", "0.9.0", null)]
    [InlineData("0.9.0+local", "0.9.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_informational_version_splits_into_the_release_and_a_short_commit(string? informational, string version, string? commit)
    {
        Assert.Equal((version, commit), BuildInfo.Parse(informational));
    }

    [Fact]
    public void Version_option_prints_the_version_of_the_build_and_exits_0()
    {
        var r = SkyrowanProcess.Run(dir.Path, "--version");

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal("", r.Stderr);
        // The commit is optional because a build may carry none; "skyrowan 0.9.0 (commit 3738cf9)"
        // and "skyrowan 0.9.0" both have the right form. Escape keeps the dots of the version from
        // matching any character.
        Assert.Matches($@"^skyrowan {System.Text.RegularExpressions.Regex.Escape(PropsVersion())}( \(commit [0-9a-f]{{7}}\))?$", r.Stdout.TrimEnd('\n'));
        Assert.Equal($"skyrowan {BuildInfo.Description}", r.Stdout.TrimEnd('\n'));
    }

    [Fact]
    public void The_main_menu_shows_the_version_and_the_start_panel_the_driving_keys()
    {
        // The instance is static and outlives an app, so it is cleared before the game loads and
        // again at the end for the next test in this process.
        AdmobManager.instance = null;
        using var app = GameApp.Create(new AppOptions { DataDirectory = dir.Path, Headless = true }, echoLog: false);
        app.Runtime.RethrowComponentExceptions = true;
        var host = new HeadlessHost(app.Runtime);
        app.InstallHeadlessSystems();
        app.LoadGame();
        // Half a second of game time lets the loaded scene start before its objects are looked up.
        host.Advance(0.5f);

        var hint = app.Runtime.AllObjects().Single(o => o.Name == "ControlsHint");
        Assert.Equal("startpanel", hint.Transform.Parent!.GameObject.Name);
        Assert.True(hint.ActiveInHierarchy, "the hint shows while the start panel does");
        Assert.Equal("W A S D / ↑ ← ↓ →  drive   ·   Space  handbrake   ·   Shift  boost   ·   C  camera   ·   G  gear   ·   Esc  pause\n"
            + "R  reset  ·  Backspace  restart  ·  P  pause  ·  V  view  ·  F  photo  ·  M  map  ·  T  extra tank  ·  F1  all keys",
            hint.GetComponent<Label>()!.Text);

        // The parent is checked as well as the name, so the label must sit on the main menu panel
        // itself.
        var version = app.Runtime.AllObjects().Single(o => o.Name == "Version" && o.Transform.Parent?.GameObject.Name == "MainMenu_Panel");
        Assert.Equal($"Skyrowan {PropsVersion()}", version.GetComponent<Label>()!.Text);
        AdmobManager.instance = null;
    }
}
