/*
 * Checks how LimitRenderDistance turns a list of layer names and distances into a camera's cull
 * table, an array indexed by layer number in which 0 means the far clip. Most tests call
 * CameraWith, which builds the camera and the component on one object, so the result can be read
 * without running a frame. They compare it with an array from Table or ask CullDistanceFor for the
 * distance in force. The last test passes the driving camera's limits through the render collector
 * with real objects.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Diagnostics;
using Skyrowan.Engine.Rendering;
using Skyrowan.Game.SceneUtils;

namespace Skyrowan.Game.Tests.SceneUtils;

public sealed class LimitRenderDistanceTests
{
    private const float FarClip = 1000f;

    private readonly SceneFixture f = new();

    /// <summary>
    /// Layers are matched by name, so they are defined before any test builds a camera. xUnit makes
    /// a new instance for each test, so this runs before each one.
    /// </summary>
    public LimitRenderDistanceTests() => GameLayers.Define();

    /// <summary>The camera's table before the component runs: distances another part of the game gave it.</summary>
    private static float[] EarlierTable()
    {
        // The 77 and 55 are markers: a test can tell a replaced table from a kept one by whether
        // they are still there.
        var table = new float[GameObject.LayerCount];
        table[3] = 77f;
        table[GameLayers.Trees] = 55f;
        return table;
    }

    private (Camera Camera, GameObject Object) CameraWith(params (string Layer, float Distance)[] entries)
    {
        var camera = new Camera { FarClip = FarClip, LayerCullDistances = EarlierTable() };
        // The limits are filled in before Create runs, because the component reads them in its
        // creation step. With no entries the list is empty, not null.
        var limits = new LimitRenderDistance { RenderLimitData = [.. entries.Select(e => new LayerRenderLimitData { LayerName = e.Layer, RenderDistance = e.Distance })] };
        var o = f.Create("Main Camera", camera, limits);
        return (camera, o);
    }

    /// <summary>
    /// Builds the expected table. Layers that are not named stay at 0, just as the component should
    /// leave them.
    /// </summary>
    private static float[] Table(params (int Layer, float Distance)[] set)
    {
        var table = new float[GameObject.LayerCount];
        foreach (var (layer, distance) in set)
            table[layer] = distance;
        return table;
    }

    /// <summary>
    /// Takes a new snapshot of the log at each use, so it includes errors logged since the last
    /// one.
    /// </summary>
    private IEnumerable<LogEntry> Errors => f.Runtime.Log.Snapshot().Where(e => e.Level == LogLevel.Error);

    [Fact]
    public void An_empty_list_clears_every_layer_to_the_far_clip()
    {
        var (camera, _) = CameraWith();

        // Even with no entries the component writes a table, so the 77 on layer 3 is gone and that
        // layer falls back to 1000. The literal 32 also pins the layer count.
        Assert.Equal(new float[32], camera.LayerCullDistances);
        Assert.Equal(FarClip, camera.CullDistanceFor(3));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_list_replaces_the_whole_table_and_unnamed_layers_get_0()
    {
        var (camera, _) = CameraWith((GameLayers.SmallPropsName, 150f), ("Default", 900f));

        // "Default" is layer 0, so its 900 belongs at index 0.
        Assert.Equal(Table((GameLayers.SmallProps, 150f), (0, 900f)), camera.LayerCullDistances);
        Assert.Equal(FarClip, camera.CullDistanceFor(GameLayers.Trees)); // its earlier 55 m is gone
    }

    [Fact]
    public void A_distance_of_0_leaves_its_layer_at_the_far_clip()
    {
        var (camera, _) = CameraWith((GameLayers.TreesName, 0f));

        // The earlier table held 55 for trees, so reading 1000 shows that the 0 was written and
        // that it does not mean "hide at once".
        Assert.Equal(FarClip, camera.CullDistanceFor(GameLayers.Trees));
    }

    [Fact]
    public void The_last_entry_for_a_layer_wins()
    {
        var (camera, _) = CameraWith((GameLayers.TreesName, 100f), (GameLayers.SmallPropsName, 40f), (GameLayers.TreesName, 300f));

        // Trees get 100 and then 300, and the later value stays. The small props entry between
        // them is untouched.
        Assert.Equal(Table((GameLayers.Trees, 300f), (GameLayers.SmallProps, 40f)), camera.LayerCullDistances);
    }

    [Theory]
    [InlineData("Forest")]
    [InlineData("trees")] // layer names are compared exactly
    [InlineData("")]
    public void An_unknown_layer_name_stops_the_set_up_with_an_error_and_the_camera_keeps_its_table(string unknown)
    {
        // The unknown name stands between two valid ones, so applying the entries on either side
        // of it would show in the table.
        var (camera, o) = CameraWith((GameLayers.SmallPropsName, 150f), (unknown, 50f), (GameLayers.TreesName, 300f));

        Assert.Equal(EarlierTable(), camera.LayerCullDistances); // the entry before it is not applied either
        // Exactly one error is logged, and it quotes the name so that even an empty one can be
        // seen in the message.
        var error = Assert.Single(Errors);
        Assert.Contains($"\"{unknown}\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(o.Path, error.Context);
    }

    [Fact]
    public void On_an_object_without_a_camera_it_logs_the_error_with_the_object_and_stays_idle()
    {
        var limits = new LimitRenderDistance { RenderLimitData = [new() { LayerName = GameLayers.TreesName }] };
        var o = f.Create("rig", limits);
        // Ten frames show that the error is not repeated each frame. The fixture rethrows
        // component faults, so they also show that the missing camera causes none.
        f.Frames(10);

        var error = Assert.Single(Errors);
        Assert.Equal(("LimitRenderDistance was not attached to a camera!", o.Path), (error.Message, error.Context));
        Assert.Equal("error: LimitRenderDistance was not attached to a camera! (object: rig)", error.Formatted);
        Assert.Null(limits.SelfCamera);
    }

    [Fact]
    public void The_table_is_applied_once_when_the_object_is_created()
    {
        var (camera, _) = CameraWith((GameLayers.TreesName, 300f));
        var limits = camera.GetComponent<LimitRenderDistance>()!;
        Assert.Same(camera, limits.SelfCamera);
        // The component holds this same list, so the new entry would reach the table if it were
        // read again during the frames below.
        limits.RenderLimitData.Add(new LayerRenderLimitData { LayerName = GameLayers.SmallPropsName, RenderDistance = 10f });

        f.Frames(10);

        Assert.Equal(Table((GameLayers.Trees, 300f)), camera.LayerCullDistances);
    }

    [Fact]
    public void On_the_driving_camera_small_props_and_trees_vanish_at_their_distances_and_far_scenery_does_not()
    {
        var camera = new Camera { FarClip = FarClip };
        f.Create("Main Camera", camera, new LimitRenderDistance { RenderLimitData = GameLayers.DrivingCameraLimits() });
        // The distances lie on both sides of the limits: small props vanish somewhere between 100
        // and 200, trees between 350 and 450. The mountain and the house at 900 are inside the far
        // clip of 1000 and must stay.
        foreach (var (name, layer, distance) in new[]
        {
            ("rock near", GameLayers.SmallProps, 100f), ("rock far", GameLayers.SmallProps, 200f),
            ("tree near", GameLayers.Trees, 350f), ("tree far", GameLayers.Trees, 450f),
            ("mountain", GameLayers.FarScenery, 900f), ("house", Layers.Default, 900f),
        })
        {
            f.Create(name, o =>
            {
                o.Layer = layer;
                // Everything lies straight ahead of the camera, so distance alone decides what is
                // drawn.
                o.Transform.Position = new Vector3(0, 0, distance);
            }, new MeshRenderer { Mesh = MeshFactory.Box(1, 1, 1), Material = new Material("grey", Color.Gray) });
        }

        var collector = new RenderCollector();
        collector.Collect(f.Runtime, camera, 16f / 9f);

        // The names are sorted because the collector's own order is not being tested.
        Assert.Equal(["house", "mountain", "rock near", "tree near"], collector.Opaque.Select(i => i.Renderer.Name).Order(StringComparer.Ordinal));
    }
}
