using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;

namespace Skyrowan.Scenarios;

/// <summary>
/// Runs a parsed scenario against the game, frame by frame, as a user would: input goes through the
/// same queues as the real mouse and keyboard. Exit code 0 when every assertion held, 1 at the first
/// failed assertion, 2 for a script error. A game that quits ends the run: with 0 when the script quit
/// it (the quit came during one of its clicks, keys or drags, or while it awaited the quit), with 1
/// when the game quit by itself (while the script only waited, checked or drove).
/// </summary>
public sealed class ScenarioRunner : IFrameDriver
{
    public const int Passed = 0;
    public const int AssertionFailed = 1;
    /// <summary>
    /// Given when a command cannot be carried out or checked at all, for example a missing or
    /// ambiguous object, a hidden click target or a failed screenshot.
    /// </summary>
    public const int ScriptError = 2;

    /// <summary>Seconds an <c>autopilot</c> without a limit may drive before it counts as failed.</summary>
    public const float DefaultAutopilotSeconds = 600f;

    private readonly IReadOnlyList<ScenarioCommand> commands;
    private readonly IScenarioWorld world;
    private readonly TextWriter errors;
    private readonly string baseDirectory;
    private IEnumerator<bool>? steps;
    private IHostServices? host;
    private ScenarioCommand? current;

    public ScenarioRunner(IReadOnlyList<ScenarioCommand> commands, IScenarioWorld world, TextWriter errors, string baseDirectory)
    {
        this.commands = commands;
        this.world = world;
        this.errors = errors;
        this.baseDirectory = baseDirectory;
    }

    public bool OwnsInput => true;

    public int? ExitCode { get; private set; }

    /// <summary>The line of the command that failed, when one did.</summary>
    public int? FailedLine { get; private set; }

    public bool BeforeFrame(GameRuntime runtime, IHostServices host)
    {
        this.host = host;
        steps ??= Execute().GetEnumerator();
        if (ExitCode is not null)
            return false;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (ScenarioFailure f)
        {
            Finish(f.Code, f.Line, f.Message);
            return false;
        }
        if (!more)
        {
            ExitCode ??= Passed;
            return false;
        }
        return true;
    }

    public void AfterFrame(GameRuntime runtime, IHostServices host)
    {
        if (ExitCode is null && runtime.QuitRequested)
            EndOnQuit();
    }

    /// <summary>
    /// The exit code once the host has stopped with <paramref name="hostCode"/>. A host that never ran
    /// the script (no window) keeps its own code; one that stopped before the script ended, other than
    /// through a quit the script caused, is a failure: the script did not run to its end.
    /// </summary>
    public int Conclude(int hostCode)
    {
        if (steps is null)
            return hostCode;
        if (ExitCode is null)
        {
            if (Runtime.QuitRequested)
                EndOnQuit();
            else
                Finish(AssertionFailed, current?.Line ?? 0, $"the run stopped {Where()} before the script ended");
        }
        return ExitCode!.Value;
    }

    private void EndOnQuit()
    {
        if (Runtime.StoppedBy is { } stoppedBy)
        {
            // Someone stopped the run (Ctrl+C, kill, the window's close button): a clean exit, said as such.
            ExitCode = Passed;
            Runtime.Log.Info($"scenario: stopped by {stoppedBy} {Where()}, before the script ended");
            return;
        }
        if (current is ClickCommand or KeyCommand or DragCommand or AssertCommand { Assertion: QuitAssertion })
        {
            ExitCode = Passed;
            Runtime.Log.Info($"scenario: the script quit the game (line {current.Line}: {current.Text})");
            return;
        }
        Finish(AssertionFailed, current?.Line ?? 0, $"the game quit by itself {Where()}");
    }

    private string Where() => current is null ? "before the script's first command" : $"while the script was at '{current.Text}'";

    private Pointer pointer = new(new Vector2(640, 360));

    private GameRuntime Runtime => world.Runtime;

    /// <summary>The script as a sequence of frames: each yield lets one frame run.</summary>
    private IEnumerable<bool> Execute()
    {
        pointer = new Pointer(new Vector2(Runtime.Screen.Width / 2f, Runtime.Screen.Height / 2f));
        Runtime.Input.MovePointer(pointer.Position);
        foreach (var command in commands)
        {
            current = command;
            foreach (var frame in Run(command))
                yield return frame;
            if (ExitCode is not null)
                yield break;
        }
        ExitCode = Passed;
    }

    private IEnumerable<bool> Run(ScenarioCommand command)
    {
        switch (command)
        {
            case WaitCommand w:
            {
                var until = Runtime.Clock.UnscaledTime + w.Seconds - 1e-6;
                while (Runtime.Clock.UnscaledTime < until)
                    yield return true;
                break;
            }
            case FramesCommand f:
                for (var i = 0; i < f.Count; i++)
                    yield return true;
                break;
            case KeyCommand k:
            {
                // The script's reader refused unknown key names, so this one always parses.
                if (!ScenarioKeys.TryParse(k.KeyName, out var key))
                    throw new InvalidOperationException($"line {k.Line}: unknown key '{k.KeyName}'");
                Runtime.Input.SetKey(key, true);
                yield return true;
                if (k.HoldSeconds is { } hold)
                {
                    var until = Runtime.Clock.UnscaledTime + hold - 1e-6;
                    while (Runtime.Clock.UnscaledTime < until)
                        yield return true;
                }
                Runtime.Input.SetKey(key, false);
                yield return true;
                break;
            }
            case ClickCommand c:
            {
                var target = Resolve(c.Path, c.Line);
                if (!target.ActiveInHierarchy)
                    throw new ScenarioFailure(ScriptError, c.Line, $"cannot click '{c.Path}': it is hidden");
                if (!world.TryGetWidgetCenter(target, out var at, out var reason))
                    throw new ScenarioFailure(ScriptError, c.Line, $"cannot click '{c.Path}': {reason}");
                pointer = new Pointer(at);
                Runtime.Input.SetPointer(at, true);
                yield return true;
                Runtime.Input.SetPointer(at, false);
                yield return true;
                break;
            }
            case DragCommand d:
            {
                var from = pointer.Position;
                var to = from + new Vector2(d.Dx, d.Dy);
                Runtime.Input.SetPointer(from, true);
                yield return true;
                var start = Runtime.Clock.UnscaledTime;
                while (true)
                {
                    var t = d.Seconds <= 0 ? 1f : (float)Math.Min(1.0, (Runtime.Clock.UnscaledTime - start) / d.Seconds);
                    Runtime.Input.SetPointer(Vector2.Lerp(from, to, t), true);
                    yield return true;
                    if (t >= 1f)
                        break;
                }
                Runtime.Input.SetPointer(to, false);
                pointer = new Pointer(to);
                yield return true;
                break;
            }
            case AutopilotCommand a:
            {
                var pilot = world.StartAutopilot(out var whyNot)
                    ?? throw new ScenarioFailure(ScriptError, a.Line, $"autopilot: {whyNot}");
                var limit = a.MaxSeconds ?? DefaultAutopilotSeconds;
                var until = Runtime.Clock.UnscaledTime + limit;
                while (!pilot.Finished && Runtime.Clock.UnscaledTime < until && !Runtime.QuitRequested)
                {
                    pilot.Drive(Runtime);
                    yield return true;
                }
                var finished = pilot.Finished;
                var progress = pilot.Progress;
                var lost = pilot.LossReason(Runtime);
                pilot.Stop(Runtime);
                if (lost is not null)
                    throw new ScenarioFailure(AssertionFailed, a.Line, $"autopilot: the level was lost: {lost}");
                if (!finished)
                    throw new ScenarioFailure(AssertionFailed, a.Line, $"autopilot did not reach the end of the route within {limit.ToString(CultureInfo.InvariantCulture)} s: {progress}");
                break;
            }
            case ScreenshotCommand s:
            {
                var path = Path.IsPathRooted(s.File) ? s.File : Path.Combine(baseDirectory, s.File);
                if (host is null || !host.HasWindow)
                {
                    Runtime.Log.Info($"scenario: screenshot {s.File} skipped (no window)");
                    break;
                }
                if (!host.TryScreenshot(path, out var error))
                    throw new ScenarioFailure(ScriptError, s.Line, $"screenshot {s.File} failed: {error}");
                break;
            }
            case QuitCommand:
                ExitCode = Passed;
                yield break;
            case AssertCommand a when a.AwaitSeconds is null:
            {
                var (ok, seen) = Check(a.Assertion, a.Line, awaiting: false);
                if (!ok)
                    throw new ScenarioFailure(AssertionFailed, a.Line, $"assertion failed: {a.Text}; seen: {seen}");
                break;
            }
            case AssertCommand a:
            {
                var until = Runtime.Clock.UnscaledTime + a.AwaitSeconds!.Value;
                while (true)
                {
                    var (ok, seen) = Check(a.Assertion, a.Line, awaiting: true);
                    if (ok)
                        break;
                    if (Runtime.Clock.UnscaledTime >= until || Runtime.QuitRequested)
                        throw new ScenarioFailure(AssertionFailed, a.Line, $"not reached within {a.AwaitSeconds.Value.ToString(CultureInfo.InvariantCulture)} s: {a.Text}; seen: {seen}");
                    yield return true;
                }
                break;
            }
        }
    }

    /// <summary>
    /// Tests an assertion once. Under <c>await</c> (<paramref name="awaiting"/>) an object that does not
    /// exist yet is the assertion not holding, so the runner keeps waiting for it; otherwise it is a
    /// script error.
    /// </summary>
    private (bool Ok, string Seen) Check(Assertion assertion, int line, bool awaiting)
    {
        switch (assertion)
        {
            case ActiveAssertion a:
            {
                if (Find(a.Path, line, awaiting) is not { } o)
                    return NotYet(a.Path);
                return (o.ActiveInHierarchy == a.Expected, o.ActiveInHierarchy ? "active" : "inactive");
            }
            case TextAssertion t:
            {
                if (Find(t.Path, line, awaiting) is not { } o)
                    return NotYet(t.Path);
                var text = world.GetText(o) ?? throw new ScenarioFailure(ScriptError, line, $"'{t.Path}' holds no label");
                return (text == t.Expected, $"\"{text}\"");
            }
            case VisibleAssertion v:
            {
                if (Find(v.Path, line, awaiting) is not { } o)
                    return NotYet(v.Path);
                return (world.IsVisible(o, out var seen), seen);
            }
            case InteractableAssertion i:
            {
                if (Find(i.Path, line, awaiting) is not { } o)
                    return NotYet(i.Path);
                var state = world.IsInteractable(o) ?? throw new ScenarioFailure(ScriptError, line, $"'{i.Path}' holds no button");
                return (state, state ? "interactable" : "not interactable");
            }
            case SceneAssertion s:
                return (Runtime.Scenes.Active.Name == s.Name, Runtime.Scenes.Active.Name);
            case PrefAssertion p:
                return world.TryGetPreference(p.Key, out var value)
                    ? (value == p.Expected, value)
                    : (false, "(absent)");
            case LogAssertion l:
                return (Runtime.Log.Contains(l.Expected), "no such line");
            case QuitAssertion:
                return (Runtime.QuitRequested, "the game still running");
            case SpeedAssertion sp:
            {
                var kmh = world.SpeedKmh();
                if (kmh is null)
                    return (false, "no player vehicle");
                var ok = sp.Comparison == Comparison.AtLeast ? kmh.Value >= sp.Kmh : kmh.Value <= sp.Kmh;
                return (ok, $"{kmh.Value.ToString("0.0", CultureInfo.InvariantCulture)} km/h");
            }
            default:
                throw new ScenarioFailure(ScriptError, line, "unsupported assertion");
        }
    }

    private static (bool Ok, string Seen) NotYet(string path) => (false, $"no object '{path}' yet");

    /// <summary>The object at <paramref name="path"/>; null when there is none and the caller waits for it.</summary>
    private GameObject? Find(string path, int line, bool awaiting) =>
        awaiting && ObjectPaths.Match(Runtime.AllObjects(), path).Count == 0 ? null : Resolve(path, line);

    /// <summary>An object by name, or by a slash-separated suffix of its path; of several matches the one shown wins.</summary>
    private GameObject Resolve(string path, int line)
    {
        var matches = ObjectPaths.Match(Runtime.AllObjects(), path);
        if (matches.Count == 1)
            return matches[0];
        if (matches.Count == 0)
            throw new ScenarioFailure(ScriptError, line, $"no object '{path}'");
        // Several matches are settled only if exactly one is active, such as one Play button on
        // the open panel and another on a hidden one; none or several active is an error, under
        // await too.
        var shown = matches.Where(m => m.ActiveInHierarchy).ToList();
        if (shown.Count == 1)
            return shown[0];
        throw new ScenarioFailure(ScriptError, line,
            $"'{path}' matches {matches.Count} objects ({string.Join(", ", matches.Take(4).Select(m => m.Path))}); give more of its path");
    }

    /// <summary>
    /// Records the failure, reports it with its script line number and lets go of all input, so
    /// nothing stays pressed after the script stops.
    /// </summary>
    private void Finish(int code, int line, string message)
    {
        ExitCode = code;
        FailedLine = line;
        errors.WriteLine($"line {line}: {message}");
        Runtime.Input.ReleaseAll();
    }

    private readonly record struct Pointer(Vector2 Position);

    /// <summary>
    /// Carries an exit code and line from a failing step, through the nested iterators, to the
    /// catch in BeforeFrame.
    /// </summary>
    private sealed class ScenarioFailure(int code, int line, string message) : Exception(message)
    {
        public int Code { get; } = code;

        public int Line { get; } = line;
    }
}

/// <summary>Matching of object paths as scenario scripts write them.</summary>
public static class ObjectPaths
{
    /// <summary>Objects whose name is <paramref name="path"/>, or whose path ends with it ("levelsPanel/Level_3").</summary>
    public static List<GameObject> Match(IEnumerable<GameObject> objects, string path)
    {
        var result = new List<GameObject>();
        var hasSlash = path.Contains('/', StringComparison.Ordinal);
        var leaf = hasSlash ? path[(path.LastIndexOf('/') + 1)..] : path;
        foreach (var o in objects)
        {
            if (o.IsDestroyed || o.Name != leaf)
                continue;
            if (!hasSlash)
            {
                result.Add(o);
                continue;
            }
            var full = o.Path;
            // The added slash makes the suffix start at a whole name: "Panel/Play" matches
            // "Root/Panel/Play" but not "Root/SidePanel/Play". The equality covers a path written
            // in full.
            if (full == path || full.EndsWith("/" + path, StringComparison.Ordinal))
                result.Add(o);
        }
        return result;
    }
}
