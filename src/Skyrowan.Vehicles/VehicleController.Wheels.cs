using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;

namespace Skyrowan.Vehicles;

/// <summary>Steering, suspension, tyres and the driving aids.</summary>
public partial class VehicleController
{
    private const float AirDensity = 1.225f;
    private const float MaxWheelSpin = 320f;

    /// <summary>Degrees the wheels point right at a crawl when the truck is fully damaged.</summary>
    private const float DamagePull = 2f;

    // Shape of the tyre curves: peak grip at these slips, and what is left when sliding flat out.
    private const float PeakSlipRatio = 0.12f;
    private const float PeakSlipAngle = 0.14f;
    private const float SlidingLongitudinal = 0.78f;
    private const float SlidingLateral = 0.72f;

    private PhysicsWorld? physics;
    private Rigidbody?[] groundBodies = [];
    private Vector3[] groundVelocity = [];

    /// <summary>
    /// Steering with a speed-dependent lock: full lock at walking pace fading to
    /// <see cref="VehicleSetup.HighSpeedSteerFactor"/> at <see cref="VehicleSetup.SteerFadeSpeed"/>. The
    /// steering helper adds counter-steer into a slide; the inner wheel turns more than the outer.
    /// </summary>
    private void UpdateSteering(float dt, float forwardSpeed, HandlingProfile handling)
    {
        var setup = Setup!;
        var target = input.Steer;
        var rate = setup.SteerSpeed / MathF.Max(1f, setup.MaxSteerAngle);
        var returning = MathF.Abs(target) < MathF.Abs(Steering) || MathF.Sign(target) != MathF.Sign(Steering);
        Steering = MathUtil.MoveTowards(Steering, target, rate * (returning ? 1.6f : 1f) * dt);

        var kmh = MathF.Abs(forwardSpeed) * 3.6f;
        var fade = 1f + (setup.HighSpeedSteerFactor - 1f) * Math.Clamp(kmh / MathF.Max(1f, setup.SteerFadeSpeed), 0f, 1f);
        // A bent truck pulls to the right by up to DamagePull at full damage; the pull sits in the
        // steering linkage, so it fades with speed like the steering does and never outgrows the keys.
        var angle = (Steering * setup.MaxSteerAngle + Damage * DamagePull) * fade;

        if (handling.SteeringHelper > 0f && GroundedWheelCount >= 2 && MathF.Abs(forwardSpeed) > 3f && forwardSpeed > 0f)
        {
            var v = Rigidbody.Velocity;
            var right = Vector3.Transform(Vector3.UnitX, Rigidbody.Rotation);
            var slide = MathF.Atan2(Vector3.Dot(v, right), MathF.Max(0.1f, forwardSpeed)) * MathUtil.Rad2Deg;
            angle += Math.Clamp(slide * handling.SteeringHelper * 0.6f, -15f, 15f);
        }
        angle = Math.Clamp(angle, -setup.MaxSteerAngle, setup.MaxSteerAngle);

        // Ackermann: both front wheels point at the same turning centre on the rear axle's line.
        var tan = MathF.Tan(MathF.Abs(angle) * MathUtil.Deg2Rad);
        foreach (var w in wheels)
        {
            if (!w.Setup.Steered)
            {
                w.SteerAngle = 0f;
                continue;
            }
            if (tan < 1e-4f)
            {
                w.SteerAngle = angle;
                continue;
            }
            var radius = wheelbase / tan;
            var inner = MathF.Sign(angle) == w.Setup.Side;
            var a = MathF.Atan(wheelbase / MathF.Max(0.3f, radius + (inner ? -0.5f : 0.5f) * track)) * MathUtil.Rad2Deg;
            w.SteerAngle = MathF.Sign(angle) * a;
        }
    }

    /// <summary>One ray per wheel, down the body's up axis from the suspension mount.</summary>
    private void ProbeWheels(float dt, Vector3 up)
    {
        physics ??= PhysicsWorld.Install(Runtime);
        if (groundBodies.Length != wheels.Length)
        {
            groundBodies = new Rigidbody?[wheels.Length];
            groundVelocity = new Vector3[wheels.Length];
        }
        var rb = Rigidbody;
        var position = rb.Position;
        var rotation = rb.Rotation;
        GroundedWheelCount = 0;
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Setup;
            var mount = position + Vector3.Transform(s.Mount, rotation);
            var reach = s.RestLength + s.Radius;
            if (physics.Raycast(mount, -up, reach, out var hit, PhysicsWorld.AllLayers, rb))
            {
                var extension = hit.Distance - s.Radius;
                w.IsGrounded = true;
                w.Compression = s.RestLength - extension;
                w.Extension = MathF.Max(extension, s.RestLength - s.Travel * 1.15f);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                groundBodies[i] = hit.Rigidbody;
                groundVelocity[i] = hit.Rigidbody is { } other ? other.GetPointVelocity(hit.Point) : Vector3.Zero;
                GroundedWheelCount++;
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                // Let the wheel droop to full extension rather than snap there.
                w.Extension = MathUtil.MoveTowards(w.Extension, s.RestLength, 2f * dt);
                w.Load = 0f;
                w.Ground = null;
                w.SlipRatio = 0f;
                w.SlipAngle = 0f;
                w.LongitudinalForce = 0f;
                w.LateralForce = 0f;
                w.Skid = 0f;
                groundBodies[i] = null;
                groundVelocity[i] = Vector3.Zero;
            }
        }
        airTimer = GroundedWheelCount == 0 ? airTimer + dt : 0f;
    }

    /// <summary>
    /// Spring, damper and bump stop per wheel (the damper reads the mount's velocity along the
    /// suspension, never a difference of compressions, so touching down is smooth), then anti-roll per
    /// axle; each load pushes the body up at the wheel.
    /// </summary>
    private void ApplySuspension(float dt, Vector3 up)
    {
        var rb = Rigidbody;
        var position = rb.Position;
        var rotation = rb.Rotation;
        var weight = Setup!.Mass * GravityAccel;
        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded)
                continue;
            var s = w.Setup;
            var mount = position + Vector3.Transform(s.Mount, rotation);
            var closing = -Vector3.Dot(rb.GetPointVelocity(mount) - groundVelocity[i], up);
            var c = MathF.Min(w.Compression, s.Travel);
            var force = s.Spring * MathF.Max(c, 0f) + (closing > 0f ? s.BumpDamping : s.ReboundDamping) * closing;
            var excess = w.Compression - s.Travel;
            if (excess > 0f)
                force += s.Spring * 8f * excess + s.BumpDamping * 3f * MathF.Max(closing, 0f);
            w.Load = Math.Clamp(force, 0f, weight * 6f);
        }

        var antiRoll = Setup.AntiRoll;
        if (antiRoll > 0f)
        {
            for (var i = 0; i < wheels.Length; i++)
            {
                var a = wheels[i];
                if (a.Setup.Side > 0 || !a.IsGrounded)
                    continue;
                for (var j = 0; j < wheels.Length; j++)
                {
                    var b = wheels[j];
                    if (b.Setup.Axle != a.Setup.Axle || b.Setup.Side < 0 || !b.IsGrounded)
                        continue;
                    var diff = MathF.Min(a.Compression, a.Setup.Travel) - MathF.Min(b.Compression, b.Setup.Travel);
                    var bar = antiRoll * diff;
                    a.Load = MathF.Max(0f, a.Load + bar);
                    b.Load = MathF.Max(0f, b.Load - bar);
                }
            }
        }

        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded || w.Load <= 0f)
                continue;
            var at = position + Vector3.Transform(w.LocalCenter, rotation);
            var impulse = up * (w.Load * dt);
            rb.AddImpulseAtPosition(impulse, at);
            PushGround(i, -impulse, w.ContactPoint);
        }
    }

    /// <summary>
    /// Tyre forces and wheel spin. Each grounded tyre resolves the velocity of its contact patch into
    /// rolling and sideways parts; slip ratio and slip angle give forces from grip curves scaled by the
    /// load (with load sensitivity), limited so a step never reverses the slip it corrects (which makes a
    /// parked truck hold still), and kept inside a friction ellipse. The wheel's spin follows drive,
    /// brake and tyre torques.
    /// </summary>
    private void ApplyTyres(float dt, Vector3 up, Vector3 forward, Pedals pedals, HandlingProfile handling)
    {
        var setup = Setup!;
        var rb = Rigidbody;
        var grounded = Math.Max(1, GroundedWheelCount);
        var staticLoad = setup.Mass * GravityAccel / wheels.Length;
        var comHeightCenter = rb.WorldCenterOfMass;
        // With no pedal the truck holds itself at a crawl (as a truck in gear does), fading in below
        // 1.5 m/s, or below 4 m/s when it rolls against its gear (back down a hill in drive).
        var rolling = Vector3.Dot(rb.Velocity, forward);
        var against = Gear != 0 && rolling * Gear < 0f;
        var hold = pedals.Drive <= 0.01f && EngineRunning ? Math.Clamp(1f - MathF.Abs(rolling) / (against ? 4f : 1.5f), 0f, 1f) : 0f;
        var handbrake = input.Handbrake;

        for (var i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Setup;
            var radius = s.Radius;
            var inertia = s.Inertia + (w.IsDriven ? reflectedInertia : 0f);
            var rear = s.Axle > 0;
            var drive = w.DriveTorque;
            var fx = 0f;
            var locked = false;
            var rollingWithGround = false;
            var groundSpin = 0f;

            // Brake torque first: the pedal (eased by anti-lock when the wheel starts to lock), the
            // handbrake on the rear, rolling resistance, and a hold when the truck stands idle.
            var brakeTorque = pedals.Brake * setup.BrakeTorque * (s.Axle == 0 ? setup.FrontBrakeFactor : 1f);
            // Anti-lock: never more pedal torque than the tyre can answer at its best grip.
            if (handling.AntiLockBrakes && brakeTorque > 0f && w.IsGrounded && w.Load > 0f)
                brakeTorque = MathF.Min(brakeTorque, setup.TyreGrip * (w.Ground?.SurfaceGrip ?? 1f) * handling.LongitudinalGrip * w.Load * radius * 0.95f);
            if (handbrake && rear)
                brakeTorque += setup.HandbrakeTorque;
            var resistance = w.IsGrounded ? setup.RollingResistance * w.Load * radius : 5f;
            brakeTorque += resistance;
            if (w.IsGrounded)
                brakeTorque += setup.BrakeTorque * hold;

            if (w.IsGrounded && w.Load > 0f)
            {
                var n = w.ContactNormal;
                var heading = s.Steered ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, w.SteerAngle * MathUtil.Deg2Rad)) : forward;
                var along = heading - n * Vector3.Dot(heading, n);
                if (along.LengthSquared() < 1e-8f)
                    along = forward;
                along = Vector3.Normalize(along);
                var side = Vector3.Cross(n, along);
                var p = w.ContactPoint;
                var v = rb.GetPointVelocity(p) - groundVelocity[i];
                var vLong = Vector3.Dot(v, along);
                var vLat = Vector3.Dot(v, side);
                groundSpin = vLong / radius;

                var grip = setup.TyreGrip * (w.Ground?.SurfaceGrip ?? 1f);
                var loadFactor = Math.Clamp(1f + setup.LoadSensitivity * (1f - w.Load / staticLoad), 0.65f, 1.25f);
                var muX = grip * loadFactor * handling.LongitudinalGrip;
                var muY = grip * loadFactor * handling.LateralGrip;
                var slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 0.5f));
                if (rear && (handbrake || MathF.Abs(slipAngle) > PeakSlipAngle * 1.5f))
                    muY *= handling.DriftFriction;

                var slipVel = w.AngularVelocity * radius - vLong;
                var ratio = slipVel / MathF.Max(MathF.Abs(vLong), 1f);
                // Traction control trims the drive torque towards what the tyre can put down at its best
                // slip, so the wheel pulls as hard as it can without spinning up.
                if (handling.TractionControl > 0f && w.IsDriven)
                {
                    var most = muX * w.Load * radius * 1.1f;
                    if (MathF.Abs(drive) > most)
                        drive = MathF.Sign(drive) * (MathF.Abs(drive) + (most - MathF.Abs(drive)) * handling.TractionControl);
                }

                // Longitudinal: the grip curve, but never more than it takes to make the slip zero now.
                // A wheel its brake can stop this step is held still: the patch is stopped against the
                // whole body, as far as the brake can hold the wheel against drive and tyre (beyond that
                // the brake slips at its limit). A turning wheel shares the correction with its own spin.
                var mLong = rb.GetEffectiveMass(p, along) / grounded;
                var maxX = muX * w.Load;
                var stopPatch = Math.Clamp(-vLong * mLong / dt * 0.9f, -maxX * SlidingLongitudinal, maxX * SlidingLongitudinal);
                var canStop = MathF.Abs(w.AngularVelocity) * inertia / dt <= brakeTorque && MathF.Abs(drive) <= brakeTorque;
                var lo = (drive - brakeTorque) / radius;
                var hi = (drive + brakeTorque) / radius;
                if (canStop && stopPatch >= lo && stopPatch <= hi)
                {
                    // Held: the brake keeps the wheel still and the patch grips (or slides at its limit).
                    fx = stopPatch;
                    locked = true;
                    ratio = MathF.Abs(vLong) > 0.5f && MathF.Abs(stopPatch) >= maxX * SlidingLongitudinal * 0.999f ? -MathF.Sign(vLong) : 0f;
                }
                else if (canStop && brakeTorque > resistance * 1.5f)
                {
                    // The brake slips: the wheel rolls with the ground and the brake's torque is the force.
                    fx = Math.Clamp(stopPatch, lo, hi);
                    rollingWithGround = true;
                    ratio = 0f;
                }
                else
                {
                    var stick = slipVel / (radius * radius / inertia + 1f / mLong) / dt * 0.9f;
                    var curve = MathF.Sign(slipVel) * maxX * LongitudinalCurve(MathF.Abs(ratio));
                    fx = MathF.Abs(stick) < MathF.Abs(curve) ? stick : curve;
                }

                // Lateral: the same rule across the tyre.
                var mLat = rb.GetEffectiveMass(p, side) / grounded;
                var latStick = -vLat * mLat / dt * 0.9f;
                var latCurve = -MathF.Sign(vLat) * muY * w.Load * LateralCurve(MathF.Abs(slipAngle));
                var fy = MathF.Abs(latStick) < MathF.Abs(latCurve) ? latStick : latCurve;

                // Friction ellipse: both together cannot exceed the grip.
                var ex = fx / MathF.Max(maxX, 1e-3f);
                var ey = fy / MathF.Max(muY * w.Load, 1e-3f);
                var e = MathF.Sqrt(ex * ex + ey * ey);
                if (e > 1f)
                {
                    fx /= e;
                    fy /= e;
                }

                w.SlipRatio = ratio;
                w.SlipAngle = slipAngle;
                w.LongitudinalForce = fx;
                w.LateralForce = fy;
                w.Skid = Math.Clamp(MathF.Max(MathF.Abs(locked ? vLong : slipVel), MathF.Abs(vLat)) / 4f - 0.1f, 0f, 1f);

                // Where the force acts: the patch, or lifted towards the centre of mass for roll stability.
                var lift = Vector3.Dot(comHeightCenter - p, up) * handling.RollStability;
                var at = p + up * lift;
                var impulse = (along * fx + side * fy) * dt;
                rb.AddImpulseAtPosition(impulse, at);
                PushGround(i, -impulse, p);
            }

            if (!w.IsGrounded || w.Load <= 0f)
            {
                w.LongitudinalForce = 0f;
                w.LateralForce = 0f;
                w.SlipRatio = 0f;
                w.SlipAngle = 0f;
                w.Skid = 0f;
            }

            // Wheel spin: drive and tyre torque, then brakes that can stop it but never reverse it.
            if (locked)
            {
                w.AngularVelocity = 0f;
            }
            else if (rollingWithGround)
            {
                w.AngularVelocity = groundSpin;
            }
            else
            {
                var spin = w.AngularVelocity + (drive - fx * radius) * dt / inertia;
                var stop = brakeTorque * dt / inertia;
                spin = MathF.Abs(spin) <= stop ? 0f : spin - MathF.Sign(spin) * stop;
                w.AngularVelocity = Math.Clamp(spin, -MaxWheelSpin, MaxWheelSpin);
            }
            w.BrakeTorque = brakeTorque;
            w.DriveTorque = drive;
            w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt) % (MathF.PI * 2f);
        }
    }

    /// <summary>Grip along the tyre against slip ratio: rises to 1 at the peak slip, then eases to the sliding value.</summary>
    private static float LongitudinalCurve(float slip) => SlipCurve(slip / PeakSlipRatio, SlidingLongitudinal);

    /// <summary>Cornering grip against slip angle (radians), the same shape.</summary>
    private static float LateralCurve(float angle) => SlipCurve(angle / PeakSlipAngle, SlidingLateral);

    private static float SlipCurve(float x, float sliding)
    {
        if (x <= 1f)
            return x * (2f - x);
        // From the peak down to the sliding grip over the next three peak-widths.
        var t = Math.Clamp((x - 1f) / 3f, 0f, 1f);
        return 1f + (sliding - 1f) * t * (2f - t);
    }

    /// <summary>
    /// Stability control pulls the yaw rate towards what the front wheels ask for, the steering helper
    /// turns the slide back into the heading, air control levels the truck in the air; then air drag and
    /// the boost's push.
    /// </summary>
    private void ApplyAids(float dt, Vector3 up, Vector3 forward, HandlingProfile handling, Pedals pedals)
    {
        var setup = Setup!;
        var rb = Rigidbody;
        // The tyres and springs have already pushed the body this step: work from its velocity now.
        var velocity = rb.Velocity;
        var forwardSpeed = Vector3.Dot(velocity, forward);
        var planar = velocity - up * Vector3.Dot(velocity, up);
        var speed = planar.Length();

        if (handling.StabilityControl > 0f && GroundedWheelCount >= 2 && speed > 3f)
        {
            var steer = 0f;
            var steered = 0;
            foreach (var w in wheels)
            {
                if (!w.Setup.Steered)
                    continue;
                steer += w.SteerAngle;
                steered++;
            }
            steer = steered > 0 ? steer / steered * MathUtil.Deg2Rad : 0f;
            var wanted = forwardSpeed * MathF.Tan(steer) / wheelbase;
            var most = setup.TyreGrip * handling.LateralGrip * GravityAccel / MathF.Max(MathF.Abs(forwardSpeed), 1f) * 1.1f;
            wanted = Math.Clamp(wanted, -most, most);
            var yaw = Vector3.Dot(rb.AngularVelocity, up);
            var error = yaw - wanted;
            rb.AngularVelocity -= up * (error * handling.StabilityControl * MathF.Min(1f, 5f * dt));
        }

        if (handling.SteeringHelper > 0f && GroundedWheelCount >= 2 && speed > 1f)
        {
            var heading = forward - up * Vector3.Dot(forward, up);
            if (forwardSpeed < 0f)
                heading = -heading;
            if (heading.LengthSquared() > 1e-6f)
            {
                heading = Vector3.Normalize(heading);
                var dir = planar / speed;
                var beta = MathF.Atan2(Vector3.Dot(Vector3.Cross(dir, heading), up), Vector3.Dot(dir, heading));
                var turn = beta * MathF.Min(1f, handling.SteeringHelper * 2.5f * dt);
                var turned = Vector3.Transform(planar, Quaternion.CreateFromAxisAngle(up, turn));
                rb.AddForce(turned - planar, ForceMode.VelocityChange);
            }
        }

        if (handling.AirControl > 0f && GroundedWheelCount == 0 && airTimer > 0.15f)
        {
            var axis = Vector3.Cross(up, Vector3.UnitY);
            var w = rb.AngularVelocity;
            var pitchRoll = w - Vector3.UnitY * Vector3.Dot(w, Vector3.UnitY);
            rb.AngularVelocity += (axis * 5f - pitchRoll * 1.5f) * (handling.AirControl * dt);
        }

        if (setup.DragArea > 0f)
            rb.AddForce(-0.5f * AirDensity * setup.DragArea * velocity.Length() * velocity);

        if (Boosting && GroundedWheelCount > 0 && pedals.Drive > 0.1f)
            rb.AddForce(forward * (setup.Mass * setup.BoostThrust * (Gear < 0 ? -1f : 1f)));
    }

    /// <summary>Passes the reaction of a tyre or spring to a moving body under the wheel (a crate, a plank).</summary>
    private void PushGround(int wheel, Vector3 impulse, Vector3 point)
    {
        if (groundBodies[wheel] is not { IsKinematic: false } other || other.Body is null)
            return;
        // Keep a light body under a heavy truck from being flung: at most a 10 m/s change per step.
        var most = other.Mass * 10f;
        var size = impulse.Length();
        if (size > most)
            impulse *= most / size;
        other.AddImpulseAtPosition(impulse, point);
    }
}
