using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Game.Frontend;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Ui;

/// <summary>
/// Frames the truck on show: after the controller's orbit, it eases the showroom view along its line of
/// sight to a distance that suits the truck's length, so a small pickup fills the stage as well as the
/// six-wheel hauler. The orbit's angle and the view's direction are left as the controller set them.
/// </summary>
internal sealed class ShowroomFraming(MainMenu_handler menu, Vector3 lookOffset) : Component
{
    /// <summary>Distance from the look point, metres: a base plus this many metres per metre of truck length.</summary>
    public const float BaseDistance = 3.5f, DistancePerMetre = 1.2f;

    /// <summary>How quickly the distance follows a change of truck (1/s).</summary>
    public const float Ease = 4f;

    private readonly float[] distances = [.. TruckRoster.Definitions.Select(s => BaseDistance + DistancePerMetre * Length(s))];

    /// <summary>The distance the view settles at for truck <paramref name="truck"/>.</summary>
    public float DistanceFor(int truck) => (uint)truck < (uint)distances.Length ? distances[truck] : distances[0];

    protected override void Start() => Frame(snap: true);

    protected override void LateUpdate() => Frame(snap: false);

    private void Frame(bool snap)
    {
        if (menu.vehicleRoot is not { } root)
            return;
        var target = root.Position + lookOffset;
        var offset = Transform.Position - target;
        var current = offset.Length();
        if (current < 1e-3f)
            return;
        var wanted = DistanceFor(menu.Player_no);
        var next = snap ? wanted : current + (wanted - current) * (1f - MathF.Exp(-Ease * Clock.DeltaTime));
        Transform.Position = target + offset * (next / current);
    }

    private static float Length(TruckDefinition definition) =>
        definition.Setup.Hull.Max(h => h.Center.Z + h.Size.Z / 2f) - definition.Setup.Hull.Min(h => h.Center.Z - h.Size.Z / 2f);
}
