namespace Skyrowan.Engine.Core;

/// <summary>
/// An engine subsystem that takes part in the frame (UI events, physics, audio). Systems run in the
/// order they were added, at the points documented in docs/ARCHITECTURE.md.
/// </summary>
public interface IFrameSystem
{
    /// <summary>After input is read, before start steps (the UI turns pointer input into clicks here).</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>Once per fixed physics step, after the components' fixed steps (the physics world steps here).</summary>
    void FixedStep(float deltaSeconds)
    {
    }

    /// <summary>After the components' late per-frame steps (audio listener, camera follow bookkeeping).</summary>
    void LateUpdate()
    {
    }

    /// <summary>At the end of the frame, before structural changes are applied.</summary>
    void EndOfFrame()
    {
    }
}
