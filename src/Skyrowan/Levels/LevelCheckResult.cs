using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Skyrowan.Levels;

/// <summary>How one level went for the autopilot: the fields of the check's JSON, in its order.</summary>
/// <param name="Mode">"levels", "impossible" or "parking".</param>
/// <param name="Level">The level number, from 1.</param>
/// <param name="Truck">The truck driven (0 to 6).</param>
/// <param name="Won">The game decided the level as a win.</param>
/// <param name="SecondsLeft">Seconds left on the countdown when the level was decided.</param>
/// <param name="Countdown">The level's countdown, seconds.</param>
/// <param name="Stars">Stars of the win (1 to 3); 0 for a loss.</param>
/// <param name="Cash">Cash the win paid; 0 for a loss.</param>
/// <param name="Reason">What went wrong, and where; null for a win.</param>
public sealed record LevelCheckResult(
    [property: JsonPropertyName("mode")] string Mode,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("truck")] int Truck,
    [property: JsonPropertyName("won")] bool Won,
    [property: JsonPropertyName("seconds_left")] int SecondsLeft,
    [property: JsonPropertyName("countdown")] int Countdown,
    [property: JsonPropertyName("stars")] int Stars,
    [property: JsonPropertyName("cash")] int Cash,
    [property: JsonPropertyName("reason")] string? Reason)
{
    /// <summary>How the win's replay went: "matched" (the run driven again from its inputs kept to it), "drifted", "does not fit", "not kept"; null for a loss.</summary>
    [JsonPropertyName("replay")]
    public string? Replay { get; init; }

    /// <summary>Won, and the win replays as it was driven.</summary>
    [JsonIgnore]
    public bool Passed => Won && Replay == MatchedReplay;

    /// <summary>The <see cref="Replay"/> of a win whose replay kept to the run.</summary>
    public const string MatchedReplay = "matched";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>One line for the terminal: "levels 7, truck 0: won, 41 of 80 s left, 3 stars, 300 cash".</summary>
    public string Line() => Won
        ? string.Create(CultureInfo.InvariantCulture, $"{Mode} {Level}, truck {Truck}: won, {SecondsLeft} of {Countdown} s left, {Stars} star{(Stars == 1 ? "" : "s")}, {Cash} cash, replay {(Passed ? Replay : (Replay ?? "not run").ToUpperInvariant())}")
        : string.Create(CultureInfo.InvariantCulture, $"{Mode} {Level}, truck {Truck}: LOST, {SecondsLeft} of {Countdown} s left: {Reason}");

    /// <summary>The runs as the check's JSON: a list with one object per level run.</summary>
    public static string ToJson(IReadOnlyList<LevelCheckResult> results) => JsonSerializer.Serialize(results, Json) + "\n";

    /// <summary>Runs read back from the check's JSON (a worker's file).</summary>
    public static IReadOnlyList<LevelCheckResult> FromJson(string text) =>
        JsonSerializer.Deserialize<List<LevelCheckResult>>(text, Json) ?? [];

    /// <summary>The line before the summary: "replays: N of M wins matched their run".</summary>
    public static string Replays(IReadOnlyList<LevelCheckResult> results) =>
        string.Create(CultureInfo.InvariantCulture, $"replays: {results.Count(r => r.Passed)} of {results.Count(r => r.Won)} wins matched their run");

    /// <summary>The last line of a check: "won N of M levels".</summary>
    public static string Summary(IReadOnlyList<LevelCheckResult> results) =>
        string.Create(CultureInfo.InvariantCulture, $"won {results.Count(r => r.Won)} of {results.Count} levels");

    /// <summary>Seconds left over the wins (fewest, median) and stars by mode, for the lines before the summary.</summary>
    public static string Figures(IReadOnlyList<LevelCheckResult> results)
    {
        var text = new StringBuilder();
        foreach (var mode in results.Select(r => r.Mode).Distinct())
        {
            var wins = results.Where(r => r.Mode == mode && r.Won).Select(r => r.SecondsLeft).Order().ToList();
            var all = results.Count(r => r.Mode == mode);
            text.Append(CultureInfo.InvariantCulture, $"{mode}: won {wins.Count} of {all}");
            if (wins.Count > 0)
            {
                var median = wins.Count % 2 == 1 ? wins[wins.Count / 2] : (wins[wins.Count / 2 - 1] + wins[wins.Count / 2]) / 2.0;
                text.Append(CultureInfo.InvariantCulture, $"; seconds left min {wins[0]}, median {median:0.#}");
                text.Append("; stars");
                for (var s = 3; s >= 1; s--)
                    text.Append(CultureInfo.InvariantCulture, $" {s}: {results.Count(r => r.Mode == mode && r.Won && r.Stars == s)}");
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
