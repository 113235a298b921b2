/*
 * Checks how the folders for data, configuration, state and cache are worked out, either from
 * environment variables or below one given directory. The environment is passed in as a lookup
 * function, so the tests use made-up values and never touch the real one. Only path strings are
 * compared.
 */
using Skyrowan.Engine.Hosting;

namespace Skyrowan.Engine.Tests.Hosting;

public class DataPathsTests
{
    [Theory]
    [InlineData(null, "/home/ann/.local/share/skyrowan")]
    [InlineData("", "/home/ann/.local/share/skyrowan")]
    [InlineData("relative/data", "/home/ann/.local/share/skyrowan")]
    [InlineData("/srv/xdg", "/srv/xdg/skyrowan")]
    public void Data_folder_follows_XDG_DATA_HOME_only_when_it_is_absolute(string? xdg, string expected)
    {
        // A null, empty or relative XDG_DATA_HOME is ignored in favour of the default below HOME.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_DATA_HOME"] = xdg };
        var paths = DataPaths.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal(expected, paths.Data);
    }

    [Fact]
    public void Each_kind_of_file_has_its_own_folder_with_its_own_default()
    {
        // Only HOME is known here, so each folder has to fall back to its own default.
        var paths = DataPaths.FromEnvironment(k => k == "HOME" ? "/home/ann" : null);
        Assert.Equal("/home/ann/.config/skyrowan", paths.Config);
        Assert.Equal("/home/ann/.local/state/skyrowan", paths.State);
        Assert.Equal("/home/ann/.cache/skyrowan/banners", paths.BannerCache);
        Assert.Equal("/home/ann/.local/share/skyrowan/photos", paths.Photos);
        Assert.Equal(4, new[] { paths.Data, paths.Config, paths.State, paths.Cache }.Distinct().Count());
    }

    [Fact]
    public void A_data_directory_holds_all_four_in_subfolders()
    {
        var paths = DataPaths.UnderDirectory("/tmp/run1");
        Assert.Equal("/tmp/run1/data/preferences.db", paths.PreferencesFile);
        Assert.Equal("/tmp/run1/config/settings.json", paths.SettingsFile);
        Assert.StartsWith("/tmp/run1/cache/", paths.BannerCache, StringComparison.Ordinal);
        // Photos sit directly under the given directory here, whereas the environment layout puts
        // them inside the data folder.
        Assert.Equal("/tmp/run1/photos", paths.Photos);
        Assert.NotEqual(paths.Data, paths.Cache);
    }
}
