/*
 * Starts the headless game on a save file that is either writable or read-only and checks whether
 * the notice strip on the main panel is visible. A first store writes a known score and closes
 * before the file is locked, so there is something to load in both cases. The test then steps the
 * game until the main panel appears and compares the strip's visibility with the case.
 */
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.Tests.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;

namespace Skyrowan.Reliability.Tests;

/// <summary>The player is told on the main menu when progress cannot be saved, and only then.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-notice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_panel_says_so_while_the_save_file_cannot_be_written(bool readOnly)
    {
        string file = DataPaths.UnderDirectory(dir).PreferencesFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using (var earlier = PreferencesStore.Open(file, _ => { }))
            earlier.SetInt("GameScore", 4242);

        // A null here means either the writable case or a failed attempt, and the next line skips
        // only for the latter. The lock is released when the method ends, after the app is
        // disposed and before Dispose deletes the directory.
        using var locked = readOnly ? FileSystemTricks.MakeReadOnly(file, out string why) : null;
        Skip.If(readOnly && locked is null, "the file cannot be made read-only here");
        AdmobManager.instance = null;
        try
        {
            using var app = GameApp.Create(new AppOptions { DataDirectory = dir, Headless = true }, echoLog: false);
            app.Runtime.RethrowComponentExceptions = true;
            var host = new HeadlessHost(app.Runtime);
            app.InstallHeadlessSystems();
            app.LoadGame();
            var notice = app.Runtime.AllObjects().Single(o => o.Name == "SaveNotice" && o.Transform.Parent?.GameObject.Name == "MainMenu_Panel");
            var panel = notice.Transform.Parent!.GameObject;
            host.Advance(0.5f);
            // The start panel goes once the gameplay scene is prepared; then the main panel shows.
            for (int step = 0; step < 400 && !panel.ActiveInHierarchy; step++)
            {
                host.Advance(0.05f);
                // Game time alone is not enough: the pause gives background preparation real time
                // to finish. The loop allows 400 steps, which is 20 game seconds and at least 4
                // real ones.
                Thread.Sleep(10);
            }
            host.Advance(0.1f);

            var strip = notice.Transform.GetChild(0).GameObject;
            Assert.True(panel.ActiveInHierarchy, "the main panel shows");
            Assert.Equal(readOnly, strip.ActiveInHierarchy);
            if (readOnly)
                Assert.Equal(PreferencesStore.ReadOnlyProblem, strip.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
            // The score must load in both cases, so a file that cannot be written must still be
            // readable.
            Assert.Equal(4242, app.Preferences.GetInt("GameScore"));
        }
        finally
        {
            AdmobManager.instance = null;
        }
    }
}
