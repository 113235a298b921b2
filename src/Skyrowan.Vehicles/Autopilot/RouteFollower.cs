using System.Numerics;

namespace Skyrowan.Vehicles.Autopilot;

/// <summary>
/// An autopilot that drives a vehicle along a route with the vehicle's own inputs, as a player would:
/// throttle, brake, steering and, where the vehicle waits in neutral, the gear control.
/// </summary>
/// <remarks>
/// <para>Hand it to the vehicle (<see cref="Engage"/>, which sets <see cref="VehicleController.Driver"/>)
/// and every physics step it works out the input. Steering is pure pursuit: it aims at the point of
/// the route a look-ahead distance beyond where the vehicle is (the look-ahead grows with speed, and
/// stops at a bend it would otherwise cut by more than <see cref="CornerCut"/>), and turns the wheels
/// by the angle that arc needs for the vehicle's wheelbase. Speed follows each
/// point's target speed, braking early enough to arrive at a slower point at its speed, and at a
/// bend at the speed that takes it round within the corner-cut at the cornering limit. A vehicle that makes no headway for a few seconds backs up a little, swinging
/// its nose to one side, and goes on aiming a few metres to that side of the route for a moment, so
/// it gets round the edge of whatever stopped it; the next try goes to the other side, a little wider.</para>
/// <para>It is finished when the vehicle is within <see cref="FinishRadius"/> of the last point or has
/// passed it along the route; it then brakes to a stop and holds the handbrake. Progress is measured
/// along the route from the segment it is on, looking ahead a little, so a route that passes near
/// itself is followed in order. Nothing is allocated per step.</para>
/// </remarks>
public sealed class RouteFollower : IVehicleDriver
{
    private const float StuckSeconds = 3f;
    private const float MinBendSpeed = 10f;
    private const float ReverseSeconds = 3f;
    private const float ReverseMetres = 4f;
    private const float ReverseKmh = 7f;
    private const float SidestepSeconds = 6f;
    private const float SidestepMetres = 8f;

    private readonly Vector2[] points;
    private readonly float[] speeds;
    private readonly float[] along;
    private readonly float[] bend;
    private readonly float wheelbase;
    private readonly float tightestTurn;
    private int segment;
    private float progress;
    private float stuckTimer;
    private float bestProgress;
    private float reverseTimer;
    private float sidestepTimer;
    private float side = 1f;
    private int tries;
    private float triesFrom;
    private Vector2 stuckAt;

    /// <summary>Follows <paramref name="route"/> (world space, in driving order; at least one point) with <paramref name="vehicle"/>.</summary>
    public RouteFollower(VehicleController vehicle, IReadOnlyList<RoutePoint> route)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        ArgumentNullException.ThrowIfNull(route);
        if (route.Count == 0)
            throw new ArgumentException("a route needs at least one point", nameof(route));
        Vehicle = vehicle;
        points = new Vector2[route.Count];
        speeds = new float[route.Count];
        along = new float[route.Count];
        bend = new float[route.Count];
        for (var i = 0; i < route.Count; i++)
        {
            var p = route[i];
            points[i] = new Vector2(p.Position.X, p.Position.Z);
            speeds[i] = float.IsFinite(p.SpeedKmh) ? Math.Max(0f, p.SpeedKmh) : 0f;
            along[i] = i == 0 ? 0f : along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
        // How sharp each bend is: an arc of radius R round a bend passes 1/cos(θ/2) − 1 times R inside its corner.
        for (var i = 1; i < points.Length - 1; i++)
        {
            var inbound = points[i] - points[i - 1];
            var outbound = points[i + 1] - points[i];
            if (inbound.LengthSquared() < 1e-6f || outbound.LengthSquared() < 1e-6f)
                continue;
            var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(inbound), Vector2.Normalize(outbound)), -1f, 1f);
            var half = MathF.Acos(cos) * 0.5f;
            bend[i] = 1f / MathF.Max(MathF.Cos(half), 0.05f) - 1f;
        }
        var front = float.MinValue;
        var rear = float.MaxValue;
        foreach (var w in vehicle.Setup?.Wheels ?? [])
        {
            front = MathF.Max(front, w.Mount.Z);
            rear = MathF.Min(rear, w.Mount.Z);
        }
        wheelbase = front > rear ? front - rear : 3f;
        tightestTurn = wheelbase / MathF.Tan(Math.Clamp(vehicle.Setup?.MaxSteerAngle ?? 34f, 5f, 60f) * (MathF.PI / 180f));
        progress = 0f;
        bestProgress = float.NegativeInfinity;
    }

    /// <summary>The vehicle driven.</summary>
    public VehicleController Vehicle { get; }

    /// <summary>The route's length, m (along the ground plane).</summary>
    public float Length => along[^1];

    /// <summary>How far along the route the vehicle is, m.</summary>
    public float Progress => progress;

    /// <summary>Distance from the vehicle to the last point, m (ground plane).</summary>
    public float DistanceToEnd => Vector2.Distance(Flat(Vehicle.Transform.Position), points[^1]);

    /// <summary>Within this many metres of the last point the route is done.</summary>
    public float FinishRadius { get; set; } = 4f;

    /// <summary>Look-ahead at a standstill, m, and the seconds of travel added to it at speed.</summary>
    public float MinLookAhead { get; set; } = 5f;

    public float LookAheadSeconds { get; set; } = 0.9f;

    public float MaxLookAhead { get; set; } = 30f;

    /// <summary>
    /// How far, in metres, the line to the aim point may pass from a bend of the route: the aim comes
    /// back to the bend when a longer look-ahead would cut the corner by more (narrow bridges, tracks
    /// over water).
    /// </summary>
    public float CornerCut { get; set; } = 1.5f;

    /// <summary>Deceleration planned for when slowing down for a point ahead, m/s².</summary>
    public float PlannedBraking { get; set; } = 3.5f;

    /// <summary>Sideways acceleration the speed is kept under in a turn, m/s².</summary>
    public float CorneringLimit { get; set; } = 4f;

    /// <summary>
    /// Whether the follower presses the gear control itself when the vehicle waits in neutral (true); a
    /// driver that works the controls by key does it through the gear key instead.
    /// </summary>
    public bool ShiftsGear { get; set; } = true;

    /// <summary>True once the route is driven to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>How many times it had to back up to get going again.</summary>
    public int Recoveries { get; private set; }

    /// <summary>The speed it aims for now, km/h.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Takes the wheel: the vehicle asks this follower for its input from the next physics step on.</summary>
    public void Engage() => Vehicle.Driver = this;

    /// <summary>Hands the vehicle back to the controls with nothing pressed.</summary>
    public void Disengage()
    {
        if (ReferenceEquals(Vehicle.Driver, this))
            Vehicle.Driver = null;
        Vehicle.SetInput(VehicleInput.None);
    }

    public VehicleInput NextInput(VehicleController vehicle, float dt)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var position = Flat(vehicle.Transform.Position);
        var forward3 = vehicle.Forward;
        var forward = new Vector2(forward3.X, forward3.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector2.Normalize(forward) : Vector2.UnitY;
        var kmh = vehicle.ForwardSpeed;
        var speed = MathF.Abs(kmh) / 3.6f;

        Track(position);
        if (!Finished && (Vector2.Distance(position, points[^1]) <= FinishRadius || progress >= Length - 0.01f && points.Length > 1))
            Finished = true;
        if (Finished)
            return kmh > 2f ? new VehicleInput(0f, 1f, 0f) : new VehicleInput(0f, 0f, 0f, Handbrake: true);

        // A truck left waiting in neutral needs its gear control pressed, as a player would.
        if (vehicle.Neutral && ShiftsGear)
            vehicle.ShiftGearControl();

        var lookAhead = Math.Clamp(MinLookAhead + speed * LookAheadSeconds, MinLookAhead, MaxLookAhead);
        var aim = AimPoint(position, progress + lookAhead);
        if (sidestepTimer > 0f && progress > triesFrom + SidestepMetres)
            sidestepTimer = 0f;
        if (sidestepTimer > 0f)
        {
            sidestepTimer -= dt;
            var direction = aim - PointAt(progress);
            if (direction.LengthSquared() > 1e-6f)
            {
                direction = Vector2.Normalize(direction);
                // Right of the route's direction is (y, -x) with x right and y forward.
                aim += new Vector2(direction.Y, -direction.X) * (side * (3f + 1.5f * Math.Min(tries, 4)));
            }
        }
        var toAim = aim - position;
        var distance = toAim.Length();
        // Pure pursuit: alpha is the angle from the heading to the aim point, positive to the right.
        var alpha = distance > 1e-3f ? MathF.Atan2(Cross(toAim, forward), Vector2.Dot(toAim, forward)) : 0f;
        var curvature = 2f * MathF.Sin(alpha) / MathF.Max(distance, 1f);
        var wheelAngle = MathF.Atan(wheelbase * curvature) * (180f / MathF.PI);
        var steer = wheelAngle / SteeringLock(vehicle, kmh);
        if (MathF.Abs(alpha) > MathF.PI * 0.5f)
            steer = MathF.Sign(alpha);
        steer = Math.Clamp(steer, -1f, 1f);

        var target = PlannedSpeed();
        // Keep the sideways acceleration of the turn in hand, and slow right down to turn round.
        var turnLimit = MathF.Sqrt(CorneringLimit / MathF.Max(MathF.Abs(curvature), 1e-3f)) * 3.6f;
        target = MathF.Min(target, MathF.Max(8f, turnLimit));
        if (MathF.Abs(alpha) > MathF.PI * 0.5f)
            target = MathF.Min(target, 10f);
        TargetSpeed = target;

        if (reverseTimer > 0f)
        {
            reverseTimer -= dt;
            if (Vector2.Distance(position, stuckAt) >= ReverseMetres)
                reverseTimer = 0f;
            if (reverseTimer <= 0f)
            {
                sidestepTimer = SidestepSeconds;
            }
            else
            {
                // In reverse the brake pedal drives (slowly); steering away from the chosen side swings the nose to it.
                return new VehicleInput(0f, kmh > -ReverseKmh ? 0.7f : 0f, -side);
            }
        }
        if (progress > triesFrom + 8f)
            tries = 0;
        if (IsStuck(dt, target))
        {
            Recoveries++;
            // First towards where it was steering, then the other side each time, a little wider.
            side = tries == 0 ? (steer >= 0f ? 1f : -1f) : -side;
            tries++;
            triesFrom = progress;
            stuckAt = position;
            reverseTimer = ReverseSeconds;
            sidestepTimer = 0f;
            return new VehicleInput(0f, 0.7f, -side);
        }

        var error = target - kmh;
        float throttle;
        float brake;
        if (kmh < -1f)
        {
            // Still rolling back after backing up: the gas pedal brakes in reverse, then selects drive.
            throttle = 1f;
            brake = 0f;
        }
        else if (error >= 0f)
        {
            throttle = Math.Clamp(error / 8f + 0.2f, 0f, 1f);
            brake = 0f;
        }
        else
        {
            throttle = 0f;
            // A little over is left to rolling resistance; more takes the brake, firmly when far over.
            brake = error < -2f ? Math.Clamp((-error - 2f) / 5f, 0.2f, 1f) : 0f;
            // Never hold the brake at a crawl, or the automatic takes it as asking for reverse.
            if (kmh < 3f)
                brake = 0f;
        }
        return new VehicleInput(throttle, brake, steer);
    }

    /// <summary>Moves <see cref="progress"/> to the nearest point of the route, searching from the current segment a little way ahead.</summary>
    private void Track(Vector2 position)
    {
        if (points.Length == 1)
        {
            progress = 0f;
            return;
        }
        var bestDistance = float.MaxValue;
        var bestSegment = segment;
        var bestAlong = progress;
        var limit = progress + 40f;
        for (var i = segment; i < points.Length - 1; i++)
        {
            if (along[i] > limit)
                break;
            var a = points[i];
            var b = points[i + 1];
            var ab = b - a;
            var lengthSquared = ab.LengthSquared();
            var t = lengthSquared > 1e-6f ? Math.Clamp(Vector2.Dot(position - a, ab) / lengthSquared, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(position, a + ab * t);
            if (d < bestDistance)
            {
                bestDistance = d;
                bestSegment = i;
                bestAlong = along[i] + (along[i + 1] - along[i]) * t;
            }
        }
        segment = bestSegment;
        // Progress never runs backwards: backing up to get free does not undo the route driven.
        progress = MathF.Max(progress, bestAlong);
    }

    /// <summary>
    /// The point <paramref name="distance"/> metres along the route, or a nearer one where the straight
    /// line from <paramref name="position"/> to it would pass a bend by more than <see cref="CornerCut"/>.
    /// </summary>
    private Vector2 AimPoint(Vector2 position, float distance)
    {
        // Bring the aim back towards the first bend that the line to it cuts too much, halving the way
        // past the bend each time, so the truck still starts its turn before the bend.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var aim = PointAt(distance);
            var cut = -1;
            for (var k = segment + 1; k < points.Length && along[k] < distance; k++)
            {
                if (DistanceToLine(points[k], position, aim) > AllowedCut(k))
                {
                    cut = k;
                    break;
                }
            }
            if (cut < 0)
                return aim;
            distance = along[cut] + (distance - along[cut]) * 0.5f;
        }
        return PointAt(distance);
    }

    /// <summary>How far the way round bend <paramref name="k"/> may pass inside it: the corner-cut, or what the truck's tightest turn needs.</summary>
    private float AllowedCut(int k) => MathF.Max(CornerCut, tightestTurn * bend[k]);

    private static float DistanceToLine(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.Length();
        return length < 1e-4f ? Vector2.Distance(p, a) : MathF.Abs(ab.X * (p.Y - a.Y) - ab.Y * (p.X - a.X)) / length;
    }

    /// <summary>The route's point <paramref name="distance"/> metres along it (its ends beyond them).</summary>
    private Vector2 PointAt(float distance)
    {
        if (points.Length == 1 || distance <= 0f)
            return points[0];
        if (distance >= Length)
            return points[^1];
        var i = segment;
        while (i < points.Length - 2 && along[i + 1] < distance)
            i++;
        var span = along[i + 1] - along[i];
        var t = span > 1e-6f ? (distance - along[i]) / span : 0f;
        return Vector2.Lerp(points[i], points[i + 1], t);
    }

    /// <summary>
    /// The speed to drive now, km/h: the target of the stretch the vehicle is on, capped by every
    /// slower point ahead so that braking at <see cref="PlannedBraking"/> reaches it at its own speed.
    /// </summary>
    private float PlannedSpeed()
    {
        var i = Math.Min(segment, points.Length - 1);
        var here = points.Length == 1 ? speeds[0] : MathF.Max(speeds[i], speeds[Math.Min(i + 1, points.Length - 1)]);
        var planned = here;
        for (var k = i + 1; k < points.Length; k++)
        {
            var ahead = along[k] - progress;
            if (ahead > 150f)
                break;
            var v = speeds[k] / 3.6f;
            // Round a bend on an arc that stays within the corner-cut of its corner, at the cornering limit.
            if (bend[k] > 1e-4f)
                v = MathF.Min(v, MathF.Max(MinBendSpeed / 3.6f, MathF.Sqrt(CorneringLimit * AllowedCut(k) / bend[k])));
            var reachable = MathF.Sqrt(v * v + 2f * PlannedBraking * MathF.Max(0f, ahead)) * 3.6f;
            planned = MathF.Min(planned, reachable);
        }
        // Arrive at the end at the last point's speed, or at a walking pace when it asks for a stop.
        return MathF.Max(planned, 6f);
    }

    /// <summary>No headway along the route for a few seconds while it wants to move.</summary>
    private bool IsStuck(float dt, float target)
    {
        if (!Vehicle.EngineRunning || target < 5f)
        {
            stuckTimer = 0f;
            bestProgress = progress;
            return false;
        }
        if (progress > bestProgress + 1f)
        {
            bestProgress = progress;
            stuckTimer = 0f;
            return false;
        }
        stuckTimer += dt;
        if (stuckTimer < StuckSeconds)
            return false;
        stuckTimer = 0f;
        bestProgress = progress;
        return true;
    }

    /// <summary>The steering lock in degrees at this speed, as the vehicle fades it.</summary>
    private static float SteeringLock(VehicleController vehicle, float kmh)
    {
        var setup = vehicle.Setup;
        if (setup is null)
            return 34f;
        var fade = 1f + (setup.HighSpeedSteerFactor - 1f) * Math.Clamp(MathF.Abs(kmh) / MathF.Max(1f, setup.SteerFadeSpeed), 0f, 1f);
        return MathF.Max(1f, setup.MaxSteerAngle * fade);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>Positive when <paramref name="v"/> lies to the right of <paramref name="forward"/> (x right, y forward).</summary>
    private static float Cross(Vector2 v, Vector2 forward) => v.X * forward.Y - v.Y * forward.X;
}
