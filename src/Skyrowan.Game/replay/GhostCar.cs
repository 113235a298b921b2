using System.Globalization;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Rendering;
using Skyrowan.Engine.UI;
using Skyrowan.Game.Frontend;
using Skyrowan.Game.Gameplay;
using Skyrowan.Vehicles.Trucks;

namespace Skyrowan.Game.Replay;

/// <summary>
/// The ghost: in a level the player has won before, a see-through truck drives the best run kept for
/// it, step for step with the player's own run (both start at the spawn), and the HUD's
/// <see cref="GapLabel"/> says how many seconds the player is behind it (+) or ahead of it (−). The
/// ghost is a model alone: no body, no colliders, nothing the player's truck or the level's zones feel.
/// </summary>
public sealed class GhostCar : Component, IRunObserver
{
    /// <summary>How see-through the ghost is (its colours' alpha).</summary>
    public const float Opacity = 0.38f;

    private static readonly Color Tint = new(0.55f, 0.85f, 1f, Opacity);
    private readonly char[] gapText = new char[24];
    private GameObject? ghost;
    private GhostTrack? track;
    private Skyrowan.Vehicles.VehicleController? player;
    private int shownTenths = int.MinValue;

    public canvas_handler? Controller { get; set; }

    /// <summary>Gives the player's step count (the ghost keeps pace with the run being recorded).</summary>
    public RunRecording? Recording { get; set; }

    public ReplayLibrary? Library { get; set; }

    /// <summary>The player's options: the ghost drives only while "Ghost" is on.</summary>
    public PlayerSettings? Options { get; set; }

    /// <summary>The panel behind <see cref="GapLabel"/>, shown with it.</summary>
    public GameObject? GapPanel { get; set; }

    /// <summary>The HUD's gap display (object "GhostGap"), shown while a ghost drives.</summary>
    public Label? GapLabel { get; set; }

    /// <summary>True while a ghost drives in this run.</summary>
    public bool Active => ghost is not null;

    /// <summary>The ghost's model; null while none drives.</summary>
    public GameObject? Model => ghost;

    /// <summary>The best run the ghost drives; null while none does.</summary>
    public ReplayRun? Run { get; private set; }

    protected override void Awake() => Controller?.RunObservers.Add(this);

    protected override void OnDestroy() => Controller?.RunObservers.Remove(this);

    public void TruckSpawned(Skyrowan.Vehicles.VehicleController truck, int truckIndex)
    {
        RemoveGhost();
        player = truck;
        if (Controller is not { } c || Library is null || Options?.Current.Ghost == false)
            return;
        var (mode, level) = RunContext.Of(c);
        if (mode == RunMode.Offroad)
            return;
        // A best run is kept only when the player wins: having one is having won the level before.
        var best = Library.Best(mode, level);
        if (best is null || best.Outcome != RunOutcome.Won || best.Poses.Count < 2 || (uint)best.Truck >= (uint)TruckRoster.Count)
            return;
        if (best.LevelHash != RunContext.LevelHash(Runtime, mode, level))
        {
            Log.Info($"no ghost: the best run of {RunContext.Describe(mode, level)} was driven before the level changed");
            return;
        }
        Run = best;
        track = new GhostTrack(best);
        var start = track.PoseAt(0f);
        ghost = Instantiate(TruckRoster.DisplayTemplate(best.Truck), start.Position, start.Rotation);
        ghost.Name = "GhostTruck";
        MakeSeeThrough(ghost);
        GapPanel?.SetActive(true);
        shownTenths = int.MinValue;
        Log.Info($"ghost drives the best run of {RunContext.Describe(mode, level)}");
    }

    public void TruckFinished()
    {
    }

    public void TruckRespawned()
    {
    }

    public void TruckReset()
    {
    }

    public void RunDecided(bool won, int secondsLeft)
    {
    }

    protected override void LateUpdate()
    {
        if (ghost is not { IsDestroyed: false } g || track is null)
            return;
        if (Options?.Current.Ghost == false)
        {
            RemoveGhost();
            return;
        }
        var step = Recording?.Current?.StepCount ?? 0;
        var pose = track.PoseAt(step);
        g.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (GapLabel is null || player is not { IsDestroyed: false } truck)
            return;
        var gap = track.GapSeconds(truck.Transform.Position, step);
        var tenths = gap is { } s ? (int)MathF.Round(s * 10f) : int.MaxValue;
        if (tenths == shownTenths)
            return;
        shownTenths = tenths;
        GapLabel.SetText(FormatGap(gap, gapText));
        GapLabel.Color = gap is null ? Color.White : tenths > 0 ? new Color(1f, 0.55f, 0.45f, 1f) : new Color(0.55f, 1f, 0.6f, 1f);
    }

    /// <summary>"GHOST +1.4 s" behind, "GHOST -0.6 s" ahead, "GHOST" when off its line; written into <paramref name="buffer"/>.</summary>
    public static ReadOnlySpan<char> FormatGap(float? gapSeconds, Span<char> buffer)
    {
        const string head = "GHOST";
        head.AsSpan().CopyTo(buffer);
        if (gapSeconds is not { } s)
            return buffer[..head.Length];
        var n = head.Length;
        var tenths = (int)MathF.Round(s * 10f);
        buffer[n++] = ' ';
        buffer[n++] = tenths > 0 ? '+' : tenths < 0 ? '-' : '±';
        var abs = Math.Abs(tenths);
        (abs / 10).TryFormat(buffer[n..], out var written, default, CultureInfo.InvariantCulture);
        n += written;
        buffer[n++] = '.';
        buffer[n++] = (char)('0' + abs % 10);
        buffer[n++] = ' ';
        buffer[n++] = 's';
        return buffer[..n];
    }

    private void RemoveGhost()
    {
        if (ghost is { IsDestroyed: false } g)
            Destroy(g);
        ghost = null;
        track = null;
        Run = null;
        GapPanel?.SetActive(false);
    }

    /// <summary>Every surface of the model in the ghost's see-through tint, casting no shadow.</summary>
    private static void MakeSeeThrough(GameObject model)
    {
        foreach (var o in model.SelfAndDescendants())
        {
            foreach (var r in o.GetComponents<MeshRenderer>())
            {
                var m = r.Material;
                r.Material = new Material("ghost", m is null ? Tint : Tint with { R = (m.Color.R + Tint.R) * 0.5f, G = (m.Color.G + Tint.G) * 0.5f, B = (m.Color.B + Tint.B) * 0.5f })
                {
                    Kind = MaterialKind.Unlit,
                    CastsShadows = false,
                };
                r.CastShadows = false;
            }
        }
    }
}
