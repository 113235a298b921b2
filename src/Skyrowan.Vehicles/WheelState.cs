using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Vehicles;

/// <summary>
/// One wheel as the last physics step left it: suspension, load, slip and spin. Read it for looks,
/// sound, dust and telemetry; only the vehicle changes it.
/// </summary>
public sealed class WheelState
{
    internal WheelState(WheelSetup setup, int index)
    {
        Setup = setup;
        Index = index;
        Extension = setup.RestLength;
    }

    public WheelSetup Setup { get; }

    public int Index { get; }

    /// <summary>Driven by the engine under the current drive layout.</summary>
    public bool IsDriven { get; internal set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Metres the suspension is compressed from full extension (0 .. travel; more when on the bump stop).</summary>
    public float Compression { get; internal set; }

    /// <summary>Mount to wheel centre, m (what the wheel's visual uses).</summary>
    public float Extension { get; internal set; }

    /// <summary>Load on the tyre, N.</summary>
    public float Load { get; internal set; }

    /// <summary>Steering angle of this wheel, degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Spin, rad/s (positive rolls forward).</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Accumulated spin angle for the wheel's looks, radians.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Longitudinal slip ratio: (wheel speed − ground speed) / ground speed.</summary>
    public float SlipRatio { get; internal set; }

    /// <summary>Slip angle, radians.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>Tyre force along the wheel's heading, N (positive drives forward).</summary>
    public float LongitudinalForce { get; internal set; }

    /// <summary>Tyre force across the wheel, N (positive pushes right).</summary>
    public float LateralForce { get; internal set; }

    /// <summary>How hard the tyre slides, 0 (rolling) .. 1 (sliding flat out): for tyre sound and dust.</summary>
    public float Skid { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>The collider under the tyre, or null in the air.</summary>
    public Collider? Ground { get; internal set; }

    /// <summary>Drive torque the engine sent to this wheel in the last step, N·m.</summary>
    public float DriveTorque { get; internal set; }

    /// <summary>Brake torque applied in the last step, N·m.</summary>
    public float BrakeTorque { get; internal set; }

    /// <summary>The wheel centre in the vehicle's local space.</summary>
    public Vector3 LocalCenter => Setup.Mount - new Vector3(0f, Extension, 0f);

    /// <summary>The wheel's local pose for its model: steering, then spin about the axle.</summary>
    public Quaternion LocalRotation =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
}
