using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Physics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Vehicles;

/// <summary>The driving camera's views, in the order <see cref="DrivingCamera.NextMode"/> cycles them.</summary>
public enum CameraMode
{
    /// <summary>Behind and above the truck, easing after it; the player can drag to look around.</summary>
    ThirdPerson,
    /// <summary>From the driver's seat.</summary>
    Cab,
    /// <summary>From the bonnet, low and forward.</summary>
    Hood,
    /// <summary>High above, looking down at the truck; drag to orbit.</summary>
    TopDownOrbit,
}

/// <summary>
/// The player's camera rig. Give it a vehicle with <see cref="SetTarget"/> and it follows it: in the
/// third-person view <see cref="FollowDistance"/> behind the rear of the truck's hull and
/// <see cref="FollowHeight"/> above its roof, easing after the truck's heading and never ending up
/// inside the truck, the ground or behind a wall. Measured from the hull, the same values frame a
/// pickup and a long hauler alike. The two values are the game's to change at run time; they restart
/// from the vehicle's own defaults each time the camera takes a vehicle. Disabled, the camera stays
/// exactly where it was.
/// </summary>
/// <remarks>
/// It sits on the rig's root object (<see cref="DrivingCameraRig"/>) and works in
/// <see cref="LateUpdate"/>, after the frame's physics and the vehicle's own steps, on that object's
/// transform: the rendering camera below it moves with it. The game
/// extends it by subclassing: override <see cref="LateUpdate"/> (call the base version first) for its own
/// per-frame work, and <see cref="OnTargetChanged"/> or <see cref="OnModeChanged"/> for reactions.
/// </remarks>
public class DrivingCamera : Component
{
    private Vector3 smoothedPosition;
    private Vector3 lookPoint;
    private float heading;
    private bool snapped;
    private float orbitYaw;
    private float orbitPitch = 62f;
    private float lookOffset;
    private float releaseTimer;
    private float hullRear;
    private float hullFront;
    private float hullRoof;
    private float reverseBlend;
    private float reverseHold;
    private CameraMode modeBeforeOverhead;
    private MeshRenderer? hiddenGlass;
    private bool orbitedByPlayer;
    private float shakeLeft;
    private float shakeStrength;
    private float shakeClock;

    /// <summary>The vehicle followed, or null.</summary>
    public VehicleController? Target { get; private set; }

    /// <summary>Metres behind the rear of the vehicle's hull in the third-person view.</summary>
    public float FollowDistance { get; set; } = 3.75f;

    /// <summary>Metres above the roof of the vehicle's hull in the third-person view.</summary>
    public float FollowHeight { get; set; } = 1.7f;

    /// <summary>How quickly the camera catches up with where it should be (1/s; higher is stiffer).</summary>
    public float PositionStiffness { get; set; } = 8f;

    /// <summary>How quickly it swings round behind the truck's heading (1/s).</summary>
    public float HeadingStiffness { get; set; } = 5f;

    /// <summary>
    /// Metres ahead of the truck the chase view looks at a standstill, and the seconds of travel added
    /// at speed (up to <see cref="MaxLookAhead"/>): the truck sits low in the frame and the road ahead
    /// shows over it.
    /// </summary>
    public float LookAhead { get; set; } = 3f;

    public float LookAheadSeconds { get; set; } = 0.25f;

    public float MaxLookAhead { get; set; } = 9f;

    /// <summary>
    /// When the truck backs up, the chase view swings round above its nose and looks down past its
    /// tail at the ground it backs onto; it comes back behind as soon as the truck goes forwards.
    /// </summary>
    public bool LookBackWhenReversing { get; set; } = true;

    /// <summary>Metres the reversing view rises above the chase view's height.</summary>
    public float ReverseExtraHeight { get; set; } = 1.6f;

    /// <summary>How far along the view has swung round to look behind, 0 (chase) .. 1 (looking back).</summary>
    public float ReverseBlend => reverseBlend;

    /// <summary>Height above the followed truck for the top-down view, m.</summary>
    public float TopDownHeight { get; set; } = 26f;

    /// <summary>Field of view at a standstill and the extra degrees it opens to at speed.</summary>
    public float BaseFieldOfView { get; set; } = 60f;

    public float SpeedFieldOfView { get; set; } = 12f;

    /// <summary>How far the view shakes in the hardest crash, m, and for how long, seconds.</summary>
    public float ShakeDistance { get; set; } = 0.22f;

    public float ShakeSeconds { get; set; } = 0.55f;

    /// <summary>How far the view is shaken off its place this frame, m (0 when still).</summary>
    public float ShakeOffset { get; private set; }

    /// <summary>Camera sits this far in front of any surface it would otherwise pass through, m.</summary>
    public float CollisionMargin { get; set; } = 0.35f;

    public CameraMode Mode { get; private set; } = CameraMode.ThirdPerson;

    /// <summary>The camera component found on this object or below it (may be null).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>
    /// Follows <paramref name="vehicle"/> from now on (null stops following). Follow distance and height
    /// start again from the vehicle's defaults, and the camera jumps straight behind it.
    /// </summary>
    public void SetTarget(VehicleController? vehicle)
    {
        var previous = Target;
        if (previous is not null)
            previous.Crashed -= OnTargetCrashed;
        ShowGlass();
        Target = vehicle;
        if (vehicle is not null)
            vehicle.Crashed += OnTargetCrashed;
        shakeLeft = 0f;
        if (vehicle?.Setup is { } setup)
        {
            FollowDistance = setup.CameraDistance;
            FollowHeight = setup.CameraHeight;
            hullRear = setup.HullRear;
            hullFront = setup.HullFront;
            hullRoof = setup.HullRoof;
        }
        else
        {
            hullRear = 0f;
            hullFront = 0f;
            hullRoof = 0f;
        }
        reverseBlend = 0f;
        reverseHold = 0f;
        snapped = false;
        OnTargetChanged(previous, vehicle);
    }

    /// <summary>Moves on to the next view (third person, cab, hood, top-down orbit, and round again).</summary>
    public void NextMode()
    {
        var next = (CameraMode)(((int)Mode + 1) % 4);
        SetMode(next);
    }

    public void SetMode(CameraMode mode)
    {
        if (mode == Mode)
            return;
        var previous = Mode;
        Mode = mode;
        snapped = false;
        orbitedByPlayer = false;
        if (mode != CameraMode.Cab)
            ShowGlass();
        OnModeChanged(previous, mode);
    }

    /// <summary>Metres ahead of the truck the view from above is centred on.</summary>
    public float OverheadLead { get; set; } = 4f;

    /// <summary>
    /// A place the view from above keeps in frame together with the truck (where it is to be parked), or
    /// null. Far off, the view climbs (up to <see cref="OverheadMaxHeight"/>) and moves over the middle
    /// of the two; close by it is the plain view above the truck again.
    /// </summary>
    public Vector3? OverheadFocus { get; set; }

    /// <summary>The highest the view from above climbs to keep <see cref="OverheadFocus"/> in frame, metres.</summary>
    public float OverheadMaxHeight { get; set; } = 80f;

    /// <summary>Metres of ground kept in view beyond the truck and <see cref="OverheadFocus"/>.</summary>
    public float OverheadMargin { get; set; } = 9f;

    /// <summary>Where the view from above is centred and how high it is, for the truck at <paramref name="position"/> heading along <paramref name="ahead"/>.</summary>
    public (Vector3 Centre, float Height) OverheadFraming(Vector3 position, Vector3 ahead)
    {
        var centre = position + ahead * OverheadLead;
        var height = TopDownHeight;
        if (OverheadFocus is not { } focus)
            return (centre, height);
        var between = new Vector3(focus.X - position.X, 0f, focus.Z - position.Z);
        // Both ends and a margin in the shorter (vertical) half of the view.
        var halfView = MathF.Tan(Math.Clamp(BaseFieldOfView, 20f, 120f) * 0.5f * MathUtil.Deg2Rad);
        var needed = (between.Length() * 0.5f + OverheadMargin) / halfView;
        var t = Math.Clamp((needed - TopDownHeight) / 8f, 0f, 1f);
        return (Vector3.Lerp(centre, position + between * 0.5f, t), Math.Clamp(needed, TopDownHeight, MathF.Max(TopDownHeight, OverheadMaxHeight)));
    }

    /// <summary>Steepness of the view from above that <see cref="ToggleOverhead"/> goes to, degrees below the horizon.</summary>
    public float OverheadPitch { get; set; } = 78f;

    /// <summary>
    /// Goes up to the view from above (<see cref="CameraMode.TopDownOrbit"/>, steep, the truck's nose up
    /// the screen), or, when there already, back to the view it came from with its follow distance and
    /// height as they were.
    /// </summary>
    public void ToggleOverhead()
    {
        if (Mode == CameraMode.TopDownOrbit)
        {
            SetMode(modeBeforeOverhead == CameraMode.TopDownOrbit ? CameraMode.ThirdPerson : modeBeforeOverhead);
            return;
        }
        modeBeforeOverhead = Mode;
        SetMode(CameraMode.TopDownOrbit);
        orbitPitch = Math.Clamp(OverheadPitch, 25f, 88f);
    }

    /// <summary>Turns the view about the truck by degrees (pointer drag, right stick): orbit in top-down, a look-around behind.</summary>
    public void Orbit(float yawDegrees, float pitchDegrees = 0f)
    {
        if (Mode == CameraMode.TopDownOrbit)
        {
            orbitedByPlayer = true;
            orbitYaw += yawDegrees;
            orbitPitch = Math.Clamp(orbitPitch + pitchDegrees, 25f, 88f);
        }
        else if (Mode == CameraMode.ThirdPerson)
        {
            lookOffset = Math.Clamp(lookOffset + yawDegrees, -170f, 170f);
            releaseTimer = 1.2f;
        }
    }

    /// <summary>
    /// Shakes the view for a moment: <paramref name="strength"/> 0..1 of <see cref="ShakeDistance"/>,
    /// dying away over <see cref="ShakeSeconds"/>. A crash of the followed truck shakes it by itself.
    /// </summary>
    public void Shake(float strength)
    {
        strength = float.IsFinite(strength) ? Math.Clamp(strength, 0f, 1f) : 0f;
        if (strength <= 0f)
            return;
        // A second knock while still shaking adds to what is left of the first, never beyond the hardest.
        var left = shakeLeft > 0f ? shakeStrength * (shakeLeft / ShakeSeconds) : 0f;
        shakeStrength = MathF.Min(1f, MathF.Max(strength, left + strength * 0.5f));
        shakeLeft = MathF.Max(0.05f, ShakeSeconds);
    }

    private void OnTargetCrashed(VehicleCrash crash)
    {
        var crashSpeed = Target?.Setup?.CrashSpeed ?? 3f;
        Shake(Math.Clamp((crash.ImpactSpeed - crashSpeed) / 12f + 0.15f, 0f, 1f));
    }

    /// <summary>Called after the followed vehicle changed.</summary>
    protected virtual void OnTargetChanged(VehicleController? previous, VehicleController? current)
    {
    }

    /// <summary>Called after the view changed.</summary>
    protected virtual void OnModeChanged(CameraMode previous, CameraMode current)
    {
    }

    protected override void Awake() => Camera = GameObject.GetComponentInChildren<Camera>(includeInactive: true);

    /// <summary>Places the camera for this frame. Overrides should call the base version first.</summary>
    protected override void LateUpdate()
    {
        var target = Target;
        if (target is null || target.IsDestroyed || target.Rigidbody is null)
            return;
        var dt = Clock.DeltaTime;
        var t = target.Transform;
        var position = t.Position;
        var rotation = target.Rigidbody.Body is not null ? target.Rigidbody.Rotation : t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var truckHeading = flat.LengthSquared() > 1e-6f ? MathF.Atan2(flat.X, flat.Z) : heading;

        switch (Mode)
        {
            case CameraMode.Cab:
            case CameraMode.Hood:
                PlaceOnBoard(target, position, rotation);
                break;
            case CameraMode.TopDownOrbit:
                PlaceTopDown(position, truckHeading, dt);
                break;
            default:
                PlaceBehind(target, position, truckHeading, dt);
                break;
        }
        if (Camera is { } cam)
            cam.FieldOfView = BaseFieldOfView + SpeedFieldOfView * Math.Clamp(target.Speed / 140f, 0f, 1f);
        ApplyShake(dt);
    }

    /// <summary>Moves the view off its place by the shake left, a quick jitter on all three axes that dies away.</summary>
    private void ApplyShake(float dt)
    {
        if (shakeLeft <= 0f)
        {
            ShakeOffset = 0f;
            return;
        }
        shakeLeft = MathF.Max(0f, shakeLeft - dt);
        shakeClock += dt;
        var fade = shakeLeft / MathF.Max(0.05f, ShakeSeconds);
        var amount = ShakeDistance * shakeStrength * fade * fade;
        var t = shakeClock * MathF.Tau;
        var offset = new Vector3(MathF.Sin(t * 23f) * 0.8f, MathF.Sin(t * 31f + 1.3f), MathF.Sin(t * 17f + 2.1f) * 0.5f) * amount;
        ShakeOffset = offset.Length();
        Transform.Position += offset;
    }

    /// <summary>
    /// Whether the truck is backing up: in reverse and rolling back (or held on the reverse pedal), kept
    /// for a moment after so a pause at the end of a manoeuvre does not swing the view to and fro.
    /// </summary>
    private bool IsReversing(VehicleController target, float dt)
    {
        if (!LookBackWhenReversing)
            return false;
        var kmh = target.ForwardSpeed;
        var pedal = target.GasDrivesReverse ? target.Input.Throttle : target.Input.Brake;
        var backing = target.Gear < 0 && !target.Neutral && (kmh < -1.5f || pedal > 0.1f && kmh < 0.5f);
        if (backing)
            reverseHold = 0.6f;
        else if (kmh > 1f || target.Gear > 0)
            reverseHold = 0f;
        else
            reverseHold = MathF.Max(0f, reverseHold - dt);
        return reverseHold > 0f;
    }

    private void PlaceBehind(VehicleController target, Vector3 position, float truckHeading, float dt)
    {
        var reversing = IsReversing(target, dt);
        reverseBlend = MathUtil.MoveTowards(reverseBlend, reversing ? 1f : 0f, dt * 2.5f);
        var wanted = truckHeading;
        if (reversing)
            wanted += MathF.PI;
        if (releaseTimer > 0f)
            releaseTimer -= dt;
        else
            lookOffset = MathUtil.MoveTowards(lookOffset, 0f, 120f * dt);
        if (!snapped)
        {
            heading = wanted;
            lookOffset = 0f;
        }
        else
        {
            heading += WrapAngle(wanted - heading) * Ease(HeadingStiffness, dt);
        }
        var yaw = heading + lookOffset * MathUtil.Deg2Rad;
        var back = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
        // Which end of the truck the camera is behind: its tail in the chase, its nose when looking back.
        var behindTruck = MathF.Cos(WrapAngle(heading - truckHeading)) >= 0f;
        var height = hullRoof + FollowHeight + ReverseExtraHeight * reverseBlend;
        var pivot = position + new Vector3(0f, (hullRoof + FollowHeight) * 0.45f, 0f);
        var desired = position + back * ((behindTruck ? hullRear : hullFront) + FollowDistance) + new Vector3(0f, height, 0f);
        desired = KeepClear(target, pivot, desired);
        smoothedPosition = snapped ? Vector3.Lerp(smoothedPosition, desired, Ease(PositionStiffness, dt)) : desired;
        smoothedPosition = KeepClear(target, pivot, smoothedPosition);
        // Look past the truck: down the road ahead, or, backing up, at the ground behind its tail.
        var ahead = Math.Clamp(LookAhead + MathF.Abs(target.ForwardSpeed) / 3.6f * LookAheadSeconds, 0f, MathF.Max(LookAhead, MaxLookAhead));
        ahead += (hullRear + 2f - ahead) * reverseBlend;
        var look = pivot - back * ahead - new Vector3(0f, (hullRoof + FollowHeight) * 0.3f * reverseBlend, 0f);
        lookPoint = snapped ? Vector3.Lerp(lookPoint, look, Ease(PositionStiffness * 1.5f, dt)) : look;
        snapped = true;
        Face(smoothedPosition, lookPoint);
    }

    /// <summary>
    /// From the driver's seat the truck's own windows are left out (they are tinted panels, drawn
    /// opaque): the view goes out through the windscreen over the dashboard and the bonnet.
    /// </summary>
    private void HideGlass(VehicleController target)
    {
        if (hiddenGlass is { IsDestroyed: false } && hiddenGlass.GameObject.Transform.Parent == target.Transform)
            return;
        ShowGlass();
        if (target.Transform.Find(Trucks.TruckBuilder.GlassName)?.GameObject.GetComponent<MeshRenderer>() is { Enabled: true } glass)
        {
            glass.Enabled = false;
            hiddenGlass = glass;
        }
    }

    private void ShowGlass()
    {
        if (hiddenGlass is { IsDestroyed: false } glass)
            glass.Enabled = true;
        hiddenGlass = null;
    }

    protected override void OnDisable() => ShowGlass();

    private void PlaceOnBoard(VehicleController target, Vector3 position, Quaternion rotation)
    {
        if (Mode == CameraMode.Cab)
            HideGlass(target);
        var setup = target.Setup;
        var local = Mode == CameraMode.Cab ? setup?.DriverEye ?? new Vector3(0, 1.5f, 0) : setup?.HoodCamera ?? new Vector3(0, 1.4f, 1.5f);
        var eye = position + Vector3.Transform(local, rotation);
        var ahead = eye + Vector3.Transform(new Vector3(0f, -0.12f, 10f), rotation);
        smoothedPosition = eye;
        lookPoint = ahead;
        snapped = true;
        Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(Vector3.Normalize(ahead - eye), Vector3.Transform(Vector3.UnitY, rotation)));
    }

    private void PlaceTopDown(Vector3 position, float truckHeading, float dt)
    {
        // Until the player turns it, the view from above keeps the truck's nose up the screen.
        if (!snapped)
            orbitYaw = truckHeading * MathUtil.Rad2Deg;
        else if (!orbitedByPlayer)
            orbitYaw += WrapAngle((truckHeading * MathUtil.Rad2Deg - orbitYaw) * MathUtil.Deg2Rad) * MathUtil.Rad2Deg * Ease(HeadingStiffness, dt);
        var yaw = orbitYaw * MathUtil.Deg2Rad;
        var pitch = orbitPitch * MathUtil.Deg2Rad;
        // Centred a little ahead of the truck, where it is going, or between it and the focus, until the
        // player turns the view.
        var (centre, height) = orbitedByPlayer ? (position, TopDownHeight) : OverheadFraming(position, new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)));
        var distance = height / MathF.Sin(pitch);
        var offset = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)) * distance;
        var desired = centre + offset;
        smoothedPosition = snapped ? Vector3.Lerp(smoothedPosition, desired, Ease(PositionStiffness, dt)) : desired;
        lookPoint = centre;
        snapped = true;
        Face(smoothedPosition, lookPoint);
    }

    /// <summary>
    /// Pulls a camera position back towards the truck when the ray from the truck to it meets the ground
    /// or a wall, and keeps it above the ground under it.
    /// </summary>
    private Vector3 KeepClear(VehicleController target, Vector3 pivot, Vector3 desired)
    {
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (physics is null)
            return desired;
        var toCamera = desired - pivot;
        var length = toCamera.Length();
        if (length > 1e-3f && physics.Raycast(pivot, toCamera, length + CollisionMargin, out var hit, PhysicsWorld.AllLayers, target.Rigidbody))
        {
            var keep = MathF.Max(0.5f, hit.Distance - CollisionMargin);
            desired = pivot + toCamera / length * keep + hit.Normal * 0.1f;
        }
        var above = desired + new Vector3(0f, 30f, 0f);
        if (physics.Raycast(above, -Vector3.UnitY, 30f + 1.5f, out var ground, PhysicsWorld.AllLayers, target.Rigidbody))
        {
            var floor = ground.Point.Y + CollisionMargin + 0.3f;
            if (desired.Y < floor)
                desired.Y = floor;
        }
        return desired;
    }

    private void Face(Vector3 from, Vector3 at)
    {
        var dir = at - from;
        if (dir.LengthSquared() < 1e-8f)
            return;
        Transform.SetPositionAndRotation(from, MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY));
    }

    private static float Ease(float stiffness, float dt) => 1f - MathF.Exp(-stiffness * MathF.Max(0f, dt));

    private static float WrapAngle(float radians)
    {
        while (radians > MathF.PI)
            radians -= MathF.Tau;
        while (radians < -MathF.PI)
            radians += MathF.Tau;
        return radians;
    }
}
