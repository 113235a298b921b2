/*
 * Starts the headless game on a save file prepared in one of three states and checks the notice
 * strip on the main panel. Each case first saves a known score through a store of its own, then
 * leaves the file alone, locks it or overwrites it before the app opens it. The test steps frames
 * until the panel shows, then compares the strip's visibility and text with what the store
 * reports.
 */
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Storage;
using Skyrowan.Engine.Tests.Storage;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Ads;

namespace Skyrowan.Reliability.Tests;

/// <summary>The player is told on the main menu when progress cannot be saved or the save file was set aside, and only then.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-notice-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public enum SaveFile
    {
        Writable,
        ReadOnly,
        Damaged,
    }

    [SkippableTheory]
    [InlineData(SaveFile.Writable)]
    [InlineData(SaveFile.ReadOnly)]
    [InlineData(SaveFile.Damaged)]
    public void The_main_panel_says_so_while_the_save_file_cannot_be_written_or_was_set_aside(SaveFile save)
    {
        bool readOnly = save == SaveFile.ReadOnly;
        string file = DataPaths.UnderDirectory(dir).PreferencesFile;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The block closes this store before the file is damaged or locked, so the app later opens
        // a finished file.
        using (var earlier = PreferencesStore.Open(file, _ => { }))
            earlier.SetInt("GameScore", 4242);
        if (save == SaveFile.Damaged)
            File.WriteAllBytes(file, [.. Enumerable.Repeat((byte)0x5A, 8192)]);

        // Declared outside the try, so it is released after the app is disposed and before the
        // folder is deleted.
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
            var strip = notice.Transform.GetChild(0).GameObject;
            Assert.False(strip.ActiveSelf, "the strip is built hidden: never an empty red bar on the first frame");
            host.Advance(0.5f);
            // The start panel goes once the gameplay scene is prepared; then the main panel shows.
            for (int step = 0; step < 400 && !panel.ActiveInHierarchy; step++)
            {
                host.Advance(0.05f);
                // Game time alone is not enough: the real pause gives work outside the frame loop
                // time to finish. The loop gives up after 400 steps, 20 s of game time.
                Thread.Sleep(10);
            }
            host.Advance(0.1f);

            Assert.True(panel.ActiveInHierarchy, "the main panel shows");
            // One comparison covers both directions: the strip must show for the two bad files and
            // stay hidden for the writable one.
            Assert.Equal(save != SaveFile.Writable, strip.ActiveInHierarchy);
            string shown = strip.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;
            if (readOnly)
                Assert.Equal(PreferencesStore.ReadOnlyProblem, shown);
            if (save == SaveFile.Damaged)
            {
                Assert.Equal(app.Preferences.MovedAsideNotice, shown);
                Assert.Contains(Path.GetFileName(app.Preferences.MovedAsideTo!), shown, StringComparison.Ordinal);
                Assert.True(File.Exists(app.Preferences.MovedAsideTo), "the old copy is where the notice says");
            }
            else
            {
                // Reached by the writable and the read-only case: a file that cannot be written
                // must still give back the earlier score.
                Assert.Equal(4242, app.Preferences.GetInt("GameScore"));
            }
        }
        finally
        {
            // Static state outlives this app, so it is cleared even when an assertion fails.
            AdmobManager.instance = null;
        }
    }
}
