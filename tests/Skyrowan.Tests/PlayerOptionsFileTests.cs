using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Input;
using Skyrowan.Game.Platform;
using Skyrowan.Platform;
using Skyrowan.Vehicles;

namespace Skyrowan.Tests;

/// <summary>The player's options file: a round trip, and outside input that never crashes and costs only the bad values.</summary>
public sealed class PlayerOptionsFileTests
{
    [Fact]
    public void Options_saved_are_the_options_loaded()
    {
        using var dir = new TempDir();
        var file = new PlayerOptionsFile(Path.Combine(dir.Path, "config", "options.json"), new Log());
        var options = new PlayerOptions
        {
            WindowWidth = 1600, WindowHeight = 900, Fullscreen = true, VSync = false, FrameCap = 144,
            MasterVolume = 0.4f, EffectsVolume = 0.7f, OnScreenControls = false, Ghost = false,
            Keys = new Dictionary<DrivingAction, IReadOnlyList<Key>> { [DrivingAction.Accelerate] = [Key.I, Key.Up] },
        };
        Assert.True(file.Save(options));
        Assert.False(File.Exists(file.FilePath + ".tmp"));
        var loaded = file.Load();
        Assert.Equal(options with { Keys = null }, loaded with { Keys = null });
        Assert.Equal([Key.I, Key.Up], loaded.Keys![DrivingAction.Accelerate]);
    }

    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"window\": {\"width\": 99999, \"height\": 900}}", "window.width")]
    [InlineData("{\"window\": {\"frameCap\": 77}}", "window.frameCap")]
    [InlineData("{\"window\": {\"vsync\": \"yes\"}}", "window.vsync")]
    [InlineData("{\"sound\": {\"master\": 3}}", "sound.master")]
    [InlineData("{\"sound\": []}", "sound: not an object")]
    [InlineData("{\"controls\": {\"keys\": {\"Fly\": [\"W\"], \"Brake\": [\"7\"]}}}", "unknown action 'Fly'")]
    [InlineData("{\"play\": {\"ghost\": 0}}", "play.ghost")]
    public void A_bad_value_takes_its_default_with_one_log_line(string text, string named)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "options.json");
        File.WriteAllText(path, text);
        var log = new Log();
        var loaded = new PlayerOptionsFile(path, log).Load();
        var errors = log.Snapshot().Where(l => l.Message.Contains(path, StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.Contains(named, errors[0].Message, StringComparison.Ordinal);
        Assert.Equal(PlayerOptions.Default.WindowWidth, loaded.WindowWidth);
        Assert.Equal(PlayerOptions.Default.MasterVolume, loaded.MasterVolume);
        Assert.Equal(PlayerOptions.Default.FrameCap, loaded.FrameCap);
    }

    [Fact]
    public void A_good_value_beside_a_bad_one_is_kept()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "options.json");
        File.WriteAllText(path, "{\"window\": {\"width\": 1024, \"height\": -5}, \"sound\": {\"effects\": 0.25}}");
        var loaded = new PlayerOptionsFile(path, new Log()).Load();
        Assert.Equal((1024, 720, 0.25f), (loaded.WindowWidth, loaded.WindowHeight, loaded.EffectsVolume));
    }

    [Fact]
    public void A_file_too_large_or_too_deep_is_refused_without_throwing()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "options.json");
        File.WriteAllText(path, new string(' ', PlayerOptionsFile.MaxBytes + 1) + "{}");
        Assert.Equal(PlayerOptions.Default, new PlayerOptionsFile(path, new Log()).Load());
        File.WriteAllText(path, string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40));
        Assert.Equal(PlayerOptions.Default, new PlayerOptionsFile(path, new Log()).Load());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_not_thrown()
    {
        using var dir = new TempDir();
        var blocker = Path.Combine(dir.Path, "config");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new Log();
        Assert.False(new PlayerOptionsFile(Path.Combine(blocker, "options.json"), log).Save(PlayerOptions.Default));
        Assert.Contains(log.Snapshot(), l => l.Message.Contains("could not be saved", StringComparison.Ordinal));
    }
}
