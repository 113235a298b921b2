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
    private IReadOnlyList<RoutePoint>? measured;
    private Vector3[] positions = [];
    // The length of the route from each point to its end, so the distance left is one subtraction away.
    private float[] lengthFrom = [];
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
        if (!ReferenceEquals(measured, points) || positions.Length != points!.Count)
            Measure(points!);
        var at = truck!.Transform.Position;
        progress = Nearest(positions, at, progress);
        var target = positions[Ahead(progress)];
        var forward = Vector3.Transform(Vector3.UnitZ, camera!.Transform.Rotation);
        var to = target - at;
        var bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(forward.X, forward.Z);
        if (Marker is not null)
            Marker.AnchoredPosition = new Vector2(MathF.Sin(bearing), -MathF.Cos(bearing)) * Radius;
        var metres = (int)MathF.Round(Vector3.Distance(at, positions[progress]) + lengthFrom[progress]);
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

    private void Measure(IReadOnlyList<RoutePoint> points)
    {
        measured = points;
        positions = new Vector3[points.Count];
        lengthFrom = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
            positions[i] = points[i].Position;
        for (var i = points.Count - 2; i >= 0; i--)
            lengthFrom[i] = lengthFrom[i + 1] + Vector3.Distance(positions[i], positions[i + 1]);
    }

    /// <summary>The route point nearest the truck, searched onwards from the last one (and a little back).</summary>
    private static int Nearest(Vector3[] points, Vector3 at, int from)
    {
        var best = Math.Clamp(from, 0, points.Length - 1);
        var bestDistance = Vector3.DistanceSquared(points[best], at);
        for (var i = Math.Max(0, from - 3); i < points.Length; i++)
        {
            var d = Vector3.DistanceSquared(points[i], at);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The first point at least <see cref="LookAhead"/> metres along the route from <paramref name="from"/>, else the last.</summary>
    private int Ahead(int from)
    {
        for (var i = from + 1; i < positions.Length; i++)
        {
            if (lengthFrom[from] - lengthFrom[i] >= LookAhead)
                return i;
        }
        return positions.Length - 1;
    }
}
