using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.UI;
using Skyrowan.Vehicles.Autopilot;

namespace Skyrowan.Game.Gameplay;

/// <summary>
/// The way-finder of the HUD: a ring around a truck icon with a marker at the bearing of the live
/// level's route a little way ahead of the truck, seen from the driving camera, and the distance left
/// along the route to the goal. It hides its contents when no route is live (offroad mode).
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Metres ahead along the route that the marker points to.</summary>
    public const float LookAhead = 25f;

    /// <summary>Radius of the ring the marker runs on, canvas units.</summary>
    public float Radius { get; set; } = 46f;

    public RectTransform? Marker { get; set; }

    public Label? Distance { get; set; }

    /// <summary>What shows while a route is live.</summary>
    public GameObject? Face { get; set; }

    private ReferenceRoute? route;
    private int progress;
    private float searchTimer;
    private int shownMetres = -1;

    /// <summary>The route followed now, or null.</summary>
    public ReferenceRoute? Route => route;

    protected override void Update()
    {
        if (route is null || route.IsDestroyed || !route.GameObject.ActiveInHierarchy)
        {
            route = null;
            searchTimer -= Clock.UnscaledDeltaTime;
            if (searchTimer <= 0f)
            {
                searchTimer = 0.5f;
                route = Runtime.FindComponent<ReferenceRoute>();
                progress = 0;
            }
        }
        var controller = canvas_handler.instance;
        var truck = controller?.Player;
        var camera = controller?.MainCamera;
        var points = route?.Points;
        var live = points is { Count: > 0 } && truck is { IsDestroyed: false } && camera is not null;
        Face?.SetActive(live);
        if (!live)
            return;
        var at = truck!.Transform.Position;
        progress = Nearest(points!, at, progress);
        var target = points![Ahead(points, progress)].Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera!.Transform.Rotation);
        var to = target - at;
        var bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
        if (Marker is not null)
            Marker.AnchoredPosition = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing)) * Radius;
        var metres = (int)MathF.Round(Remaining(points, progress, at));
        if (Distance is not null && metres != shownMetres)
        {
            shownMetres = metres;
            Span<char> caption = stackalloc char[16];
            if (metres.TryFormat(caption, out var written, provider: CultureInfo.InvariantCulture))
            {
                " m".AsSpan().CopyTo(caption[written..]);
                Distance.SetText(caption[..(written + 2)]);
            }
        }
    }

    /// <summary>The route point nearest the truck, searched onwards from the last one (and a little back).</summary>
    private static int Nearest(IReadOnlyList<RoutePoint> points, Vector3 at, int from)
    {
        var best = Math.Clamp(from, 0, points.Count - 1);
        var bestDistance = Vector3.DistanceSquared(points[best].Position, at);
        for (var i = Math.Max(0, from - 3); i < points.Count; i++)
        {
            var d = Vector3.DistanceSquared(points[i].Position, at);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    private static int Ahead(IReadOnlyList<RoutePoint> points, int from)
    {
        var travelled = 0f;
        for (var i = from; i < points.Count - 1; i++)
        {
            travelled += Vector3.Distance(points[i].Position, points[i + 1].Position);
            if (travelled >= LookAhead)
                return i + 1;
        }
        return points.Count - 1;
    }

    private static float Remaining(IReadOnlyList<RoutePoint> points, int from, Vector3 at)
    {
        var total = Vector3.Distance(at, points[from].Position);
        for (var i = from; i < points.Count - 1; i++)
            total += Vector3.Distance(points[i].Position, points[i + 1].Position);
        return total;
    }
}
