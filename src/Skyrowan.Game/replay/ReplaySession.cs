using Skyrowan.Engine.Core;
using Skyrowan.Game.Frontend;

namespace Skyrowan.Game.Replay;

/// <summary>How a replay's watching came out, for whoever started it (the command line's exit code).</summary>
public enum ReplayVerdict
{
    /// <summary>Not watched to its end yet.</summary>
    None,
    /// <summary>Watched to its end; the truck kept to the recorded poses.</summary>
    Matched,
    /// <summary>Watched to its end, but the truck left the recorded path: the physics changed.</summary>
    Drifted,
    /// <summary>Not shown: the level, the truck or the mode's set-up changed since it was recorded.</summary>
    DoesNotFit,
}

/// <summary>
/// The replay being watched, across the gameplay scene's loads (a scrub back loads the scene afresh and
/// runs forward to the step asked for). One per runtime; while it holds a run, the gameplay scene is
/// built as that run's replay rather than for play.
/// </summary>
public sealed class ReplaySession : IFrameSystem
{
    /// <summary>The run being watched; null in play.</summary>
    public ReplayRun? Run { get; private set; }

    /// <summary>Where the run came from, for the title ("best run", a file name).</summary>
    public string Source { get; private set; } = string.Empty;

    /// <summary>The step the next load of the scene runs forward to before it shows; 0 from the start.</summary>
    public int StartStep { get; set; }

    /// <summary>The replay waits, paused, once it has run forward to <see cref="StartStep"/> (it was paused when the viewer went back).</summary>
    public bool StartPaused { get; set; }

    /// <summary>Leaving the replay ends the application (a replay watched from the command line).</summary>
    public bool QuitWhenDone { get; private set; }

    /// <summary>Ends the application on its own at the end of the run (a check with no one watching).</summary>
    public bool QuitAtEnd { get; private set; }

    /// <summary>How the last replay watched came out.</summary>
    public ReplayVerdict Verdict { get; set; }

    /// <summary>The runtime's session (made on first use).</summary>
    public static ReplaySession For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<ReplaySession>() is { } existing)
            return existing;
        var session = new ReplaySession();
        runtime.AddSystem(session);
        return session;
    }

    /// <summary>Sets <paramref name="run"/> up to be watched; the gameplay scene's next load shows it.</summary>
    public void Begin(ReplayRun run, string source, bool quitWhenDone = false, bool quitAtEnd = false)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        Source = source ?? string.Empty;
        StartStep = 0;
        StartPaused = false;
        QuitWhenDone = quitWhenDone;
        QuitAtEnd = quitAtEnd;
        Verdict = ReplayVerdict.None;
    }

    /// <summary>Watches <paramref name="run"/> now: the gameplay scene loads as its replay.</summary>
    public void Watch(GameRuntime runtime, ReplayRun run, string source)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Begin(run, source);
        runtime.Scenes.LoadScene(SceneNames.GamePlayIndex);
    }

    /// <summary>Back to play: the next load of the gameplay scene is for driving.</summary>
    public void End()
    {
        Run = null;
        StartStep = 0;
    }
}
