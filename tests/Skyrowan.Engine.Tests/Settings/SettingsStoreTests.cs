/*
 * Checks how SettingsStore.Load combines built-in defaults, a JSON file and NAME=VALUE overrides,
 * and how bad input from either source becomes a short list of problems while the default stays in
 * force. A test writes settings.json into its own temporary folder, or leaves it absent, then
 * calls the Load helper and inspects the returned store and the log. The file must be written
 * before Load runs. xUnit builds a new instance for every test case, so folder and log start empty
 * and Dispose removes the folder.
 */
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Settings;

namespace Skyrowan.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private static readonly Setting<string> StoreLink = new("MainMenu_handler.rateUrl", "https://example.org/app", "store page",
        v => Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") ? null : "must be an http(s) address");

    /// <summary>
    /// Both ends of the range are accepted, and NaN is refused because it fails both comparisons.
    /// </summary>
    private static readonly Setting<float> Fill = new("AdNetwork.fill", 1f, "fill rate", v => v is >= 0 and <= 1 ? null : "must be 0..1");

    private static readonly Setting<bool> TestAds = new("AdmobManager.testAds", true, "test identifiers");

    private static readonly Setting<int> Width = new("Banner.width", 320, "banner width");

    private readonly string dir = Directory.CreateTempSubdirectory("skyrowan-settings-").FullName;
    private readonly Log log = new();

    /// <summary>
    /// Inside this class the name File means this property, which is why the tests spell out
    /// System.IO.File.
    /// </summary>
    private string File => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Missing_file_gives_every_default()
    {
        var s = Load();
        Assert.Equal("https://example.org/app", s.Get(StoreLink));
        Assert.Equal(1f, s.Get(Fill));
        // A missing file is a normal start, not a problem to report.
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void File_values_apply_and_command_line_overrides_win()
    {
        System.IO.File.WriteAllText(File, """{ "AdNetwork.fill": 0.25, "Banner.width": 468, "AdmobManager.testAds": false }""");
        var s = Load("AdNetwork.fill=0.5");
        // The fill rate is set in both sources, 0.25 in the file and 0.5 on the command line. Both
        // are exact in binary, so the float can be compared without a tolerance.
        Assert.Equal(0.5f, s.Get(Fill));
        Assert.Equal(468, s.Get(Width));
        Assert.False(s.Get(TestAds));
        Assert.Contains(s.List(), e => e.Definition.Name == "Banner.width" && e.Source == SettingSource.File);
        Assert.Contains(s.List(), e => e.Definition.Name == "AdNetwork.fill" && e.Source == SettingSource.CommandLine);
    }

    [Theory]
    [InlineData("""{ "AdNetwork.fill": "lots" }""", "AdNetwork.fill")]
    [InlineData("""{ "AdNetwork.fill": 7 }""", "AdNetwork.fill")]
    [InlineData("""{ "MainMenu_handler.rateUrl": "file:///etc/passwd" }""", "MainMenu_handler.rateUrl")]
    [InlineData("""{ "Banner.width": 1.5 }""", "Banner.width")]
    public void A_bad_value_is_reported_by_name_and_the_default_used(string json, string name)
    {
        System.IO.File.WriteAllText(File, json);
        var s = Load();
        // The cases fail at different points: "lots" is not a number and 1.5 is not an int, while
        // 7 has the right type but fails the range check. All must give one problem with the same
        // wording.
        Assert.Single(s.Problems, p => p.Contains(name, StringComparison.Ordinal) && p.Contains("bad value", StringComparison.Ordinal));
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(1f, s.Get(Fill));
        Assert.Equal("https://example.org/app", s.Get(StoreLink));
        Assert.Equal(320, s.Get(Width));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void An_unreadable_file_is_reported_and_ignored(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var s = Load();
        // "[1, 2, 3]" is valid JSON but not an object of names and values, so it is refused like
        // plain text.
        Assert.Single(s.Problems);
        Assert.Equal(320, s.Get(Width));
    }

    [Theory]
    [InlineData("Nope.value=1", "unknown setting")]
    [InlineData("Banner.width", "not NAME=VALUE")]
    [InlineData("Banner.width=wide", "bad value")]
    public void Bad_overrides_are_reported_and_ignored(string assignment, string expected)
    {
        var s = Load(assignment);
        Assert.Contains(s.Problems, p => p.Contains(expected, StringComparison.Ordinal));
        Assert.Equal(320, s.Get(Width));
    }

    [Fact]
    public void A_flood_of_unknown_names_and_bad_values_is_reported_by_the_first_few_and_a_count()
    {
        var json = new System.Text.StringBuilder("{");
        for (var i = 0; i < 100_000; i++)
            json.Append(System.Globalization.CultureInfo.InvariantCulture, $"\"Nobody.knows{i}\": 1, ");
        json.Append("\"AdNetwork.fill\": \"").Append('x', 5_000_000).Append("\" }");
        System.IO.File.WriteAllText(File, json.ToString());

        var store = Load();

        // The input holds 100,000 unknown names and one bad value, 100,001 problems in all. With
        // 99,981 left unlisted, 20 are listed and the closing count makes the 21st line.
        Assert.Equal(SettingsStore.ProblemsListed + 1, store.Problems.Count);
        Assert.Equal("settings: 99981 more problems like these were not listed", store.Problems[^1]);
        Assert.Equal(store.Problems.Count, log.Snapshot().Count);
        Assert.All(log.Snapshot(), e => Assert.True(e.Message.Length < 500, "every line is short"));
        // The bad fill rate comes after the whole flood, so the default must hold however many
        // problems precede it.
        Assert.Equal(1f, store.Get(Fill));
    }

    private SettingsStore Load(params string[] overrides) =>
        SettingsStore.Load([StoreLink, Fill, TestAds, Width], File, overrides, log);
}
