using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The replay's free camera: it circles the truck at any angle and distance, without following its
/// heading. Drag the pointer to turn it round and up, the wheel (or + and −) to come closer or go
/// farther; Q and E turn it, R and F tilt it. It sits on the camera rig's root and moves it while
/// enabled (the driving camera is disabled meanwhile, and stays where it was).
/// </summary>
public sealed class ReplayOrbitCamera : Component
{
    public const float MinDistance = 4f, MaxDistance = 60f;

    /// <summary>The object circled (the truck).</summary>
    public Transform? Target { get; set; }

    /// <summary>Degrees round the target (0: looking along +Z).</summary>
    public float Yaw { get; set; } = 35f;

    /// <summary>Degrees above the horizon.</summary>
    public float Pitch { get; set; } = 22f;

    public float Distance { get; set; } = 12f;

    protected override void LateUpdate()
    {
        var input = Runtime.Input;
        var dt = Clock.UnscaledDeltaTime;
        if (input.PointerHeld && !input.PointerOverUi)
        {
            Yaw += input.PointerDelta.X * 0.3f;
            Pitch += input.PointerDelta.Y * 0.2f;
        }
        if (input.GetKey(Key.Q))
            Yaw -= 90f * dt;
        if (input.GetKey(Key.E))
            Yaw += 90f * dt;
        if (input.GetKey(Key.R))
            Pitch += 45f * dt;
        if (input.GetKey(Key.F))
            Pitch -= 45f * dt;
        var zoom = -input.Scroll * 1.5f + (input.GetKey(Key.Minus) ? 12f * dt : 0f) - (input.GetKey(Key.Equal) ? 12f * dt : 0f);
        Distance = Math.Clamp(Distance + zoom, MinDistance, MaxDistance);
        Pitch = Math.Clamp(Pitch, -5f, 85f);
        if (Target is not { } target)
            return;
        var focus = target.Position + new Vector3(0f, 1.2f, 0f);
        var yaw = MathUtil.DegToRad(Yaw);
        var pitch = MathUtil.DegToRad(Pitch);
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * Distance;
        Transform.SetPositionAndRotation(focus + offset, MathUtil.LookRotation(-offset, Vector3.UnitY));
    }
}
