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
/// <para>A negative target speed is driven in reverse. Where the sign of the speeds changes the route
/// turns back on itself: the follower drives each run of one direction (a stretch) to its end, stops
/// there, lets the automatic take the other direction as a player does (holding the pedal of the
/// way it wants to go at a standstill: in reverse the brake pedal drives and the gas pedal brakes),
/// and goes on with the next stretch. Backwards it steers the way of travel, its wheels turned the
/// other way round.</para>
/// <para>It is finished when the vehicle is within <see cref="FinishRadius"/> of the last point or has
/// passed it along the route; it then brakes to a stop and lets the truck stand. Progress is measured
/// along the route from the segment it is on, looking ahead a little but never past the end of the
/// stretch, so a route that passes near itself or doubles back is followed in order. Nothing is
/// allocated per step.</para>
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

    /// <summary>Within this many metres of the point where the route turns back, the truck stops and takes the other way.</summary>
    private const float TurnBackRadius = 1.5f;

    private readonly Vector2[] points;
    private readonly float[] speeds;
    private readonly float[] along;
    private readonly float[] bend;
    private readonly int[] stretchEnd;
    private readonly float[] direction;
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
            speeds[i] = float.IsFinite(p.SpeedKmh) ? MathF.Abs(p.SpeedKmh) : 0f;
            along[i] = i == 0 ? 0f : along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        }
        // Each segment's way of travel (the sign of the speed to pass its far point at), and for each
        // segment the last point of its stretch: the run of segments of one way of travel it is in.
        direction = new float[Math.Max(1, route.Count - 1)];
        stretchEnd = new int[direction.Length];
        for (var i = 0; i < direction.Length; i++)
            direction[i] = route.Count > 1 && route[i + 1].SpeedKmh < 0f ? -1f : 1f;
        for (var i = direction.Length - 1; i >= 0; i--)
            stretchEnd[i] = i == direction.Length - 1 || direction[i + 1] != direction[i] ? Math.Min(i + 1, route.Count - 1) : stretchEnd[i + 1];
        // How sharp each bend is: an arc of radius R round a bend passes 1/cos(θ/2) − 1 times R inside its
        // corner. Where the route turns back (a change of direction) there is no bend: the truck stops.
        for (var i = 1; i < points.Length - 1; i++)
        {
            if (direction[i - 1] != direction[i])
                continue;
            var inbound = points[i] - points[i - 1];
            var outbound = points[i + 1] - points[i];
            if (inbound.LengthSquared() < 1e-6f || outbound.LengthSquared() < 1e-6f)
                continue;
            var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(inbound), Vector2.Normalize(outbound)), -1f, 1f);
            var half = MathF.Acos(cos) * 0.5f;
            bend[i] = 1f / MathF.Max(MathF.Cos(half), 0.05f) - 1f;
        }
        // The wheelbase the steering works with: from the steered axle to the middle of the fixed ones
        // (a six-wheeler's rear bogie turns about its middle, not about its last axle).
        var steered = 0f;
        var fixedAxle = 0f;
        int steeredCount = 0, fixedCount = 0;
        foreach (var w in vehicle.Setup?.Wheels ?? [])
        {
            if (w.Steered)
            {
                steered += w.Mount.Z;
                steeredCount++;
            }
            else
            {
                fixedAxle += w.Mount.Z;
                fixedCount++;
            }
        }
        var front = steeredCount > 0 ? steered / steeredCount : 1.5f;
        var rear = fixedCount > 0 ? fixedAxle / fixedCount : -1.5f;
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
    public float FinishRadius { get; set; } = 1f;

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

    /// <summary>The speed it aims for now, km/h (along its way of travel).</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>True while the stretch being driven goes backwards (negative route speeds).</summary>
    public bool Reversing => direction[Math.Min(segment, direction.Length - 1)] < 0f;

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
        var end = stretchEnd[segment];
        if (!Finished && end == points.Length - 1 && (Vector2.Distance(position, points[^1]) <= FinishRadius || progress >= Length - 0.01f && points.Length > 1))
            Finished = true;
        if (Finished)
            return Hold(vehicle, kmh);

        // A truck left waiting in neutral needs its gear control pressed, as a player would.
        if (vehicle.Neutral && ShiftsGear)
            vehicle.ShiftGearControl();

        // Where the route turns back: arrived at the end of this stretch, go on with the next one.
        if (end < points.Length - 1 && (Vector2.Distance(position, points[end]) <= TurnBackRadius || progress >= along[end] - 0.01f))
        {
            segment = end;
            progress = along[end];
            end = stretchEnd[segment];
            bestProgress = progress;
            stuckTimer = 0f;
            reverseTimer = 0f;
            sidestepTimer = 0f;
            tries = 0;
        }
        // The way of travel: +1 forwards, -1 backwards; the heading is the way the truck goes.
        var way = direction[segment];
        var heading = forward * way;
        var travel = kmh * way;

        var lookAhead = Math.Clamp(MinLookAhead + speed * LookAheadSeconds, MinLookAhead, MaxLookAhead);
        var aim = AimPoint(position, progress + lookAhead);
        if (sidestepTimer > 0f && progress > triesFrom + SidestepMetres)
            sidestepTimer = 0f;
        if (sidestepTimer > 0f)
        {
            sidestepTimer -= dt;
            var routeWay = aim - PointAt(progress);
            if (routeWay.LengthSquared() > 1e-6f)
            {
                routeWay = Vector2.Normalize(routeWay);
                // Right of the route's direction is (y, -x) with x right and y forward.
                aim += new Vector2(routeWay.Y, -routeWay.X) * (side * (3f + 1.5f * Math.Min(tries, 4)));
            }
        }
        var toAim = aim - position;
        var distance = toAim.Length();
        // Pure pursuit: alpha is the angle from the heading to the aim point, positive to the right.
        // Backwards the same turn of the heading takes the wheels turned the other way.
        var alpha = distance > 1e-3f ? MathF.Atan2(Cross(toAim, heading), Vector2.Dot(toAim, heading)) : 0f;
        var curvature = 2f * MathF.Sin(alpha) / MathF.Max(distance, 1f);
        var wheelAngle = MathF.Atan(wheelbase * curvature) * (180f / MathF.PI);
        var steer = wheelAngle / SteeringLock(vehicle, kmh);
        if (MathF.Abs(alpha) > MathF.PI * 0.5f)
            steer = MathF.Sign(alpha);
        steer = Math.Clamp(steer * way, -1f, 1f);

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
                sidestepTimer = SidestepSeconds;
            else
                return BackOff(way, travel);
        }
        if (progress > triesFrom + 8f)
            tries = 0;
        if (IsStuck(dt, target))
        {
            Recoveries++;
            // First towards where it was steering, then the other side each time, a little wider.
            side = tries == 0 ? (steer * way >= 0f ? 1f : -1f) : -side;
            tries++;
            triesFrom = progress;
            stuckAt = position;
            reverseTimer = ReverseSeconds;
            sidestepTimer = 0f;
            return BackOff(way, travel);
        }

        // The pedal of the way of travel drives (in reverse the brake pedal); the other one slows.
        var error = target - travel;
        float drive;
        float slow;
        if (travel < -1f)
        {
            // Rolling the other way (after backing off, or past a turn-back): the pedal of the way
            // wanted brakes it to a stop, and held there it selects that way.
            drive = 1f;
            slow = 0f;
        }
        else if (error >= 0f)
        {
            drive = Math.Clamp(error / 8f + 0.2f, 0f, 1f);
            slow = 0f;
        }
        else
        {
            drive = 0f;
            // A little over is left to rolling resistance; more takes the other pedal, firmly when far over.
            slow = error < -2f ? Math.Clamp((-error - 2f) / 5f, 0.2f, 1f) : 0f;
            // Never hold it at a crawl, or the automatic takes it as asking for the other way.
            if (travel < 3f)
                slow = 0f;
        }
        return way > 0f ? new VehicleInput(drive, slow, steer) : new VehicleInput(slow, drive, steer);
    }

    /// <summary>
    /// Backing off an obstacle: a few metres against the way of travel. Steering away from the chosen
    /// side swings the leading end of the truck to it.
    /// </summary>
    private VehicleInput BackOff(float way, float travel) => way > 0f
        ? new VehicleInput(0f, travel > -ReverseKmh ? 0.7f : 0f, -side)
        : new VehicleInput(travel > -ReverseKmh ? 0.7f : 0f, 0f, -side);

    /// <summary>
    /// At the end: the truck is braked to a stop and then left standing with nothing pressed (so it
    /// comes to rest). In drive the brake pedal brakes, in reverse the gas pedal; rolling against the
    /// gear the handbrake does, as a pedal held at a crawl would select the other way.
    /// </summary>
    private static VehicleInput Hold(VehicleController vehicle, float kmh)
    {
        if (MathF.Abs(kmh) <= 1.5f)
            return VehicleInput.None;
        var gear = vehicle.Gear;
        if (gear > 0 && kmh > 0f)
            return new VehicleInput(0f, 1f, 0f);
        if (gear < 0 && kmh < 0f)
            return new VehicleInput(1f, 0f, 0f);
        return new VehicleInput(0f, 0f, 0f, Handbrake: true);
    }

    /// <summary>Moves <see cref="progress"/> to the nearest point of the stretch being driven, searching from the current segment a little way ahead.</summary>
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
        var last = stretchEnd[segment];
        for (var i = segment; i < last; i++)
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
    /// The point <paramref name="distance"/> metres along the route (no further than the end of the
    /// stretch), or a nearer one where the straight line from <paramref name="position"/> to it would
    /// pass a bend by more than <see cref="CornerCut"/>.
    /// </summary>
    private Vector2 AimPoint(Vector2 position, float distance)
    {
        var end = stretchEnd[segment];
        distance = MathF.Min(distance, along[end]);
        // Bring the aim back towards the first bend that the line to it cuts too much, halving the way
        // past the bend each time, so the truck still starts its turn before the bend.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var aim = PointAt(distance);
            var cut = -1;
            for (var k = segment + 1; k < end && along[k] < distance; k++)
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

    /// <summary>The route's point <paramref name="distance"/> metres along it (its ends, or the end of the stretch, beyond them).</summary>
    private Vector2 PointAt(float distance)
    {
        if (points.Length == 1 || distance <= 0f)
            return points[0];
        var end = stretchEnd[segment];
        if (distance >= along[end])
            return points[end];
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
        var end = points.Length == 1 ? 0 : stretchEnd[Math.Min(segment, stretchEnd.Length - 1)];
        var here = points.Length == 1 ? speeds[0] : MathF.Max(speeds[i], speeds[Math.Min(i + 1, points.Length - 1)]);
        var planned = here;
        for (var k = i + 1; k <= end; k++)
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
        // Arrive at the end of the stretch at its last point's speed, at most a walking pace there.
        return MathF.Max(planned, Math.Clamp(speeds[end], 2f, 6f));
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
