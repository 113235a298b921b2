using System.Numerics;
using Skyrowan.Engine.Core;

namespace Skyrowan.Vehicles.Autopilot;

/// <summary>One point of a reference route: where to be (world space, m) and how fast to go there (km/h).</summary>
public readonly record struct RoutePoint(Vector3 Position, float SpeedKmh);

/// <summary>
/// A drivable line through a course, from its start to its goal, with a target speed at each point.
/// The autopilot drives it with the vehicle's own inputs; a course that is live (active in the
/// hierarchy) offers its route to whoever drives it.
/// </summary>
public sealed class ReferenceRoute : Component
{
    /// <summary>The points in driving order, in world space.</summary>
    public IReadOnlyList<RoutePoint> Points { get; set; } = [];
}
