/*
 * Turns the text of a scenario script into a list of command records that ScenarioRunner then
 * plays frame by frame. Parse splits the source into lines, Tokenize cuts each line into words,
 * and ParseCommand picks a record by the first word, handing the rest of an assert or await to
 * ParseAssertion. Word counts, numbers and key names are checked here, so a bad line raises
 * ScenarioSyntaxException before any command is returned. Object paths, scene names and preference
 * keys are kept as written and looked up only while the script runs.
 */
using System.Globalization;
using System.Text;

namespace Skyrowan.Scenarios;

/// <summary>A comparison in "assert speed >= V".</summary>
public enum Comparison
{
    /// <summary>
    /// Both limits are inclusive: a speed of exactly 50 passes "&gt;= 50" and "&lt;= 50".
    /// </summary>
    AtLeast,
    AtMost,
}

/// <summary>One parsed line of a scenario script.</summary>
public abstract record ScenarioCommand(int Line, string Text);

/// <summary>
/// The runner counts Seconds on the unscaled clock; zero lets no frame pass.
/// </summary>
public sealed record WaitCommand(int Line, string Text, float Seconds) : ScenarioCommand(Line, Text);

public sealed record FramesCommand(int Line, string Text, int Count) : ScenarioCommand(Line, Text);

public sealed record ClickCommand(int Line, string Text, string Path) : ScenarioCommand(Line, Text);

/// <summary>
/// HoldSeconds is null for "key", which keeps the key down for one frame, as a hold of 0 does.
/// KeyName must be one ScenarioKeys accepts, because the runner parses it again and throws
/// otherwise.
/// </summary>
public sealed record KeyCommand(int Line, string Text, string KeyName, float? HoldSeconds) : ScenarioCommand(Line, Text);

/// <summary>
/// Dx and Dy are offsets from where the script last left the pointer, not a target: after a click
/// at (100, 200), "drag 50 -20 1" ends at (150, 180).
/// </summary>
public sealed record DragCommand(int Line, string Text, float Dx, float Dy, float Seconds) : ScenarioCommand(Line, Text);

/// <summary>
/// A null MaxSeconds makes the runner use its DefaultAutopilotSeconds.
/// </summary>
public sealed record AutopilotCommand(int Line, string Text, float? MaxSeconds) : ScenarioCommand(Line, Text);

/// <summary>
/// A relative File is joined to the runner's base directory; without a window the command is logged
/// and skipped.
/// </summary>
public sealed record ScreenshotCommand(int Line, string Text, string File) : ScenarioCommand(Line, Text);

public sealed record QuitCommand(int Line, string Text) : ScenarioCommand(Line, Text);

/// <summary>"assert ..." (Await null) or "await ... [within S]".</summary>
public sealed record AssertCommand(int Line, string Text, Assertion Assertion, float? AwaitSeconds) : ScenarioCommand(Line, Text);

/// <summary>Something a scenario checks.</summary>
public abstract record Assertion;

/// <summary>
/// Serves both "active" and "inactive". A missing object does not count as inactive: it is a script
/// error under assert and is waited for under await.
/// </summary>
public sealed record ActiveAssertion(string Path, bool Expected) : Assertion;

public sealed record TextAssertion(string Path, string Expected) : Assertion;

public sealed record VisibleAssertion(string Path) : Assertion;

/// <summary>
/// An object without a button ends the script with an error, even under await.
/// </summary>
public sealed record InteractableAssertion(string Path) : Assertion;

public sealed record SceneAssertion(string Name) : Assertion;

/// <summary>
/// Values are compared as text, so "1.0" does not equal "1"; an absent key fails whatever is
/// expected.
/// </summary>
public sealed record PrefAssertion(string Key, string Expected) : Assertion;

public sealed record LogAssertion(string Expected) : Assertion;

public sealed record SpeedAssertion(Comparison Comparison, float Kmh) : Assertion;

/// <summary>"await quit": the game has been asked to quit (by what the script just did).</summary>
public sealed record QuitAssertion : Assertion;

/// <summary>A script that could not be parsed (exit code 2).</summary>
public sealed class ScenarioSyntaxException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>Parses scenario scripts: one command per line, '#' starts a comment, "double quotes" around texts.</summary>
public static class ScenarioParser
{
    /// <summary>
    /// Limit of an await that has no "within".
    /// </summary>
    public const float DefaultAwaitSeconds = 10f;

    public static IReadOnlyList<ScenarioCommand> Parse(string source)
    {
        var commands = new List<ScenarioCommand>();
        // Splitting keeps blank lines as entries, so the index still gives the right line number.
        var lines = source.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var words = Tokenize(lines[i], lineNo);
            if (words.Count == 0)
                continue;
            // The trimmed source line travels with the command because the runner quotes it in its
            // messages.
            commands.Add(ParseCommand(words, lineNo, lines[i].Trim()));
        }
        return commands;
    }

    private static ScenarioCommand ParseCommand(List<string> w, int line, string text)
    {
        var verb = w[0];
        switch (verb)
        {
            case "wait":
                Arity(w, 2, line);
                return new WaitCommand(line, text, Seconds(w[1], line));
            case "frames":
                Arity(w, 2, line);
                return new FramesCommand(line, text, Count(w[1], line));
            case "click":
                Arity(w, 2, line);
                return new ClickCommand(line, text, w[1]);
            case "key":
                Arity(w, 2, line);
                return new KeyCommand(line, text, KeyName(w[1], line), null);
            case "hold":
                Arity(w, 3, line);
                return new KeyCommand(line, text, KeyName(w[1], line), Seconds(w[2], line));
            case "drag":
                Arity(w, 4, line);
                return new DragCommand(line, text, Number(w[1], line), Number(w[2], line), Seconds(w[3], line));
            case "autopilot":
                // The limit is optional, so one or two words are valid and Arity, which wants an
                // exact count, does not fit.
                if (w.Count > 2)
                    throw new ScenarioSyntaxException(line, "autopilot takes at most one number of seconds");
                return new AutopilotCommand(line, text, w.Count == 2 ? Seconds(w[1], line) : null);
            case "screenshot":
                Arity(w, 2, line);
                return new ScreenshotCommand(line, text, w[1]);
            case "quit":
                Arity(w, 1, line);
                return new QuitCommand(line, text);
            case "assert":
                return new AssertCommand(line, text, ParseAssertion(w[1..], line), null);
            case "await":
            {
                var rest = w[1..];
                var within = DefaultAwaitSeconds;
                // The limit is recognised by position: "await quit within 3" leaves "quit" and 3
                // seconds, while "await quit within" keeps both words and fails the word count. A
                // limit of 0 still tests the condition once.
                if (rest.Count >= 2 && rest[^2] == "within")
                {
                    within = Seconds(rest[^1], line);
                    rest = rest[..^2];
                }
                return new AssertCommand(line, text, ParseAssertion(rest, line), within);
            }
            default:
                throw new ScenarioSyntaxException(line, $"unknown command '{verb}'");
        }
    }

    /// <summary>
    /// Takes the words after the verb, so w[0] is the kind of assertion and the counts below leave
    /// out "assert" or "await".
    /// </summary>
    private static Assertion ParseAssertion(List<string> w, int line)
    {
        if (w.Count == 0)
            throw new ScenarioSyntaxException(line, "an assertion is missing");
        var kind = w[0];
        switch (kind)
        {
            case "active":
            case "inactive":
                Arity(w, 2, line);
                return new ActiveAssertion(w[1], kind == "active");
            case "text":
                Arity(w, 3, line);
                return new TextAssertion(w[1], w[2]);
            case "visible":
                Arity(w, 2, line);
                return new VisibleAssertion(w[1]);
            case "interactable":
                Arity(w, 2, line);
                return new InteractableAssertion(w[1]);
            case "scene":
                Arity(w, 2, line);
                return new SceneAssertion(w[1]);
            case "pref":
                Arity(w, 3, line);
                return new PrefAssertion(w[1], w[2]);
            case "log":
                Arity(w, 2, line);
                return new LogAssertion(w[1]);
            case "speed":
                Arity(w, 3, line);
                // The operator must stand as its own word; "speed >=50" already fails the count
                // above.
                var cmp = w[1] switch
                {
                    ">=" => Comparison.AtLeast,
                    "<=" => Comparison.AtMost,
                    _ => throw new ScenarioSyntaxException(line, $"speed compares with >= or <=, not '{w[1]}'"),
                };
                return new SpeedAssertion(cmp, Number(w[2], line));
            case "quit":
                Arity(w, 1, line);
                return new QuitAssertion();
            default:
                throw new ScenarioSyntaxException(line, $"unknown assertion '{kind}'");
        }
    }

    /// <summary>Splits a line into words; "double quoted" words may hold blanks and \" escapes; '#' outside quotes starts a comment.</summary>
    internal static List<string> Tokenize(string line, int lineNo)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            // Tested only where a word begins, so "Level#2" stays one word.
            if (c == '#')
                break;
            sb.Clear();
            if (c == '"')
            {
                i++;
                var closed = false;
                while (i < line.Length)
                {
                    var d = line[i++];
                    // Only \" and \\ are escapes; before any other character the backslash is
                    // kept. The index already points past d here, so line[i] is the character
                    // after the backslash.
                    if (d == '\\' && i < line.Length && (line[i] == '"' || line[i] == '\\'))
                    {
                        sb.Append(line[i++]);
                        continue;
                    }
                    if (d == '"')
                    {
                        closed = true;
                        break;
                    }
                    sb.Append(d);
                }
                if (!closed)
                    throw new ScenarioSyntaxException(lineNo, "a quoted text is not closed");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                    sb.Append(line[i++]);
            }
            // An empty pair of quotes adds an empty word, which counts as an argument and lets a
            // script expect empty text.
            words.Add(sb.ToString());
        }
        return words;
    }

    /// <summary>
    /// The count n includes the command word itself: "wait" alone, checked with n = 2, reports that
    /// it takes 1 argument and got 0.
    /// </summary>
    private static void Arity(List<string> w, int n, int line)
    {
        if (w.Count != n)
            throw new ScenarioSyntaxException(line, $"'{w[0]}' takes {n - 1} argument{(n == 2 ? string.Empty : "s")}, got {w.Count - 1}");
    }

    /// <summary>
    /// Parsing ignores the machine's locale, so "0.5" and "1e3" work everywhere and "0,5" is
    /// refused. Infinity and NaN are refused too, since a wait for infinite seconds would never
    /// end.
    /// </summary>
    private static float Number(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new ScenarioSyntaxException(line, $"'{s}' is not a number");

    private static float Seconds(string s, int line)
    {
        var v = Number(s, line);
        return v >= 0 ? v : throw new ScenarioSyntaxException(line, $"seconds cannot be negative ({s})");
    }

    /// <summary>
    /// Accepts plain digits only: signs, blanks, fractions and values beyond int.MaxValue are
    /// refused, so a count is never negative.
    /// </summary>
    private static int Count(string s, int line) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new ScenarioSyntaxException(line, $"'{s}' is not a whole number of frames");

    /// <summary>
    /// Returns the name rather than the parsed key; the check is here so that an unknown key is
    /// reported before the run begins.
    /// </summary>
    private static string KeyName(string s, int line) =>
        ScenarioKeys.TryParse(s, out _) ? s : throw new ScenarioSyntaxException(line, $"unknown key '{s}'");
}
