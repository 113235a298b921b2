/*
 * Shows the state of the driven truck on screen and handles the test ground's extra keys. Start
 * builds the canvas and labels once; Update first handles the keys, then writes the figures into
 * those labels. The truck is taken from the driving camera's target in every frame, so Swap only
 * has to give the camera its new truck for the read-out to follow. Without a camera or target the
 * behaviour key and the fading help text still work, and the rest is skipped.
 */
using System.Globalization;
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Input;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Vehicles.Trucks;
using Skyrowan.Vehicles;

namespace Skyrowan.Tools.TestDrive;

/// <summary>
/// The test ground's read-out (truck, speed, gear, engine speed, behaviour, damage) and its extra
/// keys: B next driving behaviour, R back on the wheels (and repaired), 1 to 7 another truck.
/// </summary>
public sealed class TestDriveHud : Component
{
    private Label? title;
    private Label? speed;
    private Label? detail;
    private Image? rpmBar;
    private Label? keys;

    public DrivingCamera? Camera { get; set; }

    public int TruckIndex { get; set; }

    protected override void Start()
    {
        UiSystem.Install(Runtime);
        var canvas = GameObject.CreateChild("HudCanvas");
        RectTransform.Of(canvas).Stretch();
        canvas.AddComponent(new Canvas { SortOrder = 4 });
        var topLeft = new Vector2(0f, 0f);
        var panel = UiFactory.Panel(canvas, "Readout", topLeft, new Vector2(20f, 20f), new Vector2(360f, 150f), UiTheme.PanelColor);
        panel.CornerRadius = 14f;
        // Keeps the read-out from catching pointer input meant for what lies behind it.
        panel.RaycastTarget = false;
        title = UiFactory.Label(panel.GameObject, "Truck", string.Empty, topLeft, new Vector2(18f, 12f), new Vector2(330f, 30f), 24f, weight: FontWeight.Bold);
        speed = UiFactory.Label(panel.GameObject, "Speed", string.Empty, topLeft, new Vector2(18f, 44f), new Vector2(330f, 48f), 40f, color: UiTheme.Accent, weight: FontWeight.Bold);
        rpmBar = UiFactory.ProgressBar(panel.GameObject, "Rpm", topLeft, new Vector2(18f, 96f), new Vector2(324f, 12f), 0f, UiTheme.Secondary);
        detail = UiFactory.Label(panel.GameObject, "Detail", string.Empty, topLeft, new Vector2(18f, 114f), new Vector2(330f, 26f), 18f, color: UiTheme.TextDim);
        keys = UiFactory.Label(canvas, "Keys", "W/S gas, brake   A/D steer   Space handbrake   Shift boost   C camera   G gear   B behaviour   R reset   1-7 truck   Esc leave",
            new Vector2(0.5f, 0f), new Vector2(110f, 22f), new Vector2(720f, 48f), 16f, TextAlign.Center, new Color(1f, 1f, 1f, 0.9f));
        keys.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        var vehicle = Camera?.Target;
        var settings = VehicleSettings.For(Runtime);
        if (input.GetKeyDown(Key.B))
            settings.Behavior = (DrivingBehavior)(((int)settings.Behavior + 1) % 6);
        if (vehicle is not null && input.GetKeyDown(Key.R))
            Reset(vehicle);
        for (var i = 0; i < TruckRoster.Count; i++)
        {
            // Relies on the digit keys having consecutive values: index 0 is the 1 key and index 2
            // the 3 key. The loop also keeps the index passed to Swap within the roster.
            if (input.GetKeyDown(Key.D1 + i) && vehicle is not null)
                Swap(vehicle, i);
        }
        if (keys is not null && Clock.Time > 12.0)
            keys.Color = keys.Color.WithAlpha(MathF.Max(0f, 1f - (float)(Clock.Time - 12.0) / 2f) * 0.9f);
        if (vehicle is null || title is null || speed is null || detail is null || rpmBar is null)
            return;
        var setup = vehicle.Setup!;
        // Formatted into a stack buffer and copied into each label's own buffer: the read-out allocates nothing per frame.
        Span<char> buffer = stackalloc char[160];
        var inv = CultureInfo.InvariantCulture;
        // TryWrite returns false when the text does not fit in the buffer, and the label then
        // keeps its previous text. Only the first n characters are valid, as the three lines reuse
        // the same buffer.
        if (buffer.TryWrite(inv, $"{MathF.Round(vehicle.Speed):0} km/h", out var n))
            speed.SetText(buffer[..n]);
        if (buffer.TryWrite(inv, $"{TruckIndex}  {setup.Name}  {vehicle.GearName}", out n))
            title.SetText(buffer[..n]);
        rpmBar.FillAmount = vehicle.EngineRpm / setup.Engine.MaxRpm;
        if (buffer.TryWrite(inv, $"{settings.Behavior}  {vehicle.DriveLayout}  {vehicle.EngineRpm:0} rpm  damage {vehicle.Damage * 100f:0}%", out n))
            detail.SetText(buffer[..n]);
    }

    /// <summary>Lifts the truck 2 m, stands it upright on its heading, stops it and has it repaired.</summary>
    private static void Reset(VehicleController vehicle)
    {
        var t = vehicle.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, vehicle.Rigidbody.Rotation);
        // Takes the heading from where the truck's +Z axis points on the ground, which drops pitch
        // and roll. A truck facing +X gives (1, 0) and so a yaw of 90 degrees.
        var yaw = MathF.Atan2(forward.X, forward.Z);
        t.SetPositionAndRotation(t.Position + new Vector3(0f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        // Both velocities are cleared, or the truck would go on sliding or tumbling from its new
        // pose.
        vehicle.Rigidbody.Velocity = Vector3.Zero;
        vehicle.Rigidbody.AngularVelocity = Vector3.Zero;
        vehicle.RequestRepair();
    }

    /// <summary>
    /// Replaces the truck with another from the roster at the same place and heading, 1 m higher so
    /// that it drops onto its wheels. The pose is read before the old object is destroyed. Speed is
    /// not carried over, and choosing the current truck's number also builds a new one.
    /// </summary>
    private void Swap(VehicleController vehicle, int index)
    {
        var t = vehicle.Transform;
        var at = t.Position + new Vector3(0f, 1f, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, vehicle.Rigidbody.Rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        Destroy(vehicle.GameObject);
        var truck = GameObject.Scene.Instantiate(TruckRoster.Template(index), at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        Camera?.SetTarget(truck.GetComponent<VehicleController>());
        TruckIndex = index;
    }
}
