using System.Runtime.InteropServices;
using Skyrowan.Engine.Core;

namespace Skyrowan;

/// <summary>
/// Ctrl+C, logout and <c>kill</c> (SIGINT, SIGHUP, SIGTERM) end the game the way the quit button does: the
/// signal only raises a flag, the frame loop sees it at the start of its next frame and quits, and the app's
/// disposal flushes the saved progress. A second signal of the same run is not caught, so a game that no longer
/// runs frames can still be stopped.
/// </summary>
internal sealed class ExitSignals : IFrameSystem, IDisposable
{
    private readonly GameRuntime runtime;
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile string? received;
    private bool handled;

    private ExitSignals(GameRuntime runtime) => this.runtime = runtime;

    public static ExitSignals Install(GameRuntime runtime)
    {
        var signals = new ExitSignals(runtime);
        runtime.AddSystem(signals);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    /// <summary>On the runtime's signal thread: only the flag; the frame loop does the rest.</summary>
    private void OnSignal(PosixSignalContext context)
    {
        if (received is not null)
            return;
        received = context.Signal.ToString();
        context.Cancel = true;
    }

    public void EarlyUpdate()
    {
        if (handled || received is not { } signal)
            return;
        handled = true;
        runtime.Log.Info($"{signal} received: quitting");
        runtime.RequestQuit(signal);
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
            registration.Dispose();
        registrations.Clear();
    }
}
