/*
 * Checks that the shipped levels' props get the animation their level data asks for, and that a
 * pickup gem really turns and bobs. Build loads one mode's levels into a small scene of its own,
 * places the motion on them and runs one step, so no truck or HUD is involved. The first test
 * compares components with data over a whole mode; the second lets time run and measures one gem.
 */
using System.Numerics;
using Skyrowan.Engine.Core;
using Skyrowan.Engine.Hosting;
using Skyrowan.Engine.Scenes;
using Skyrowan.Game.Levels;
using Skyrowan.Game.SceneUtils;
using Skyrowan.Game.Scenes;

namespace Skyrowan.Game.Tests.Gameplay;

/// <summary>The small behaviours on the shipped levels' props, and the glint a collected pickup leaves.</summary>
public sealed class LevelMotionTests
{
    /// <summary>
    /// The level files are loaded once and shared by the cases. The error callback throws, so a
    /// level file that reports an error fails the tests instead of being passed over.
    /// </summary>
    private static readonly Lazy<LevelSet> Shipped = new(() => LevelLibrary.Load(GameAssets.Levels, e => throw new InvalidOperationException(e)));

    private static (GameRuntime Runtime, HeadlessHost Host, GameObject[] Levels) Build(LevelMode mode)
    {
        var runtime = new GameRuntime { RethrowComponentExceptions = true };
        // Filled by the scene callback below, so it stays empty until LoadInitialScene has run.
        GameObject[] levels = [];
        runtime.Scenes.Register(new DelegateSceneDefinition("Levels", (scene, _) =>
        {
            levels = LevelBuilder.Build(scene, scene.CreateObject(LevelRules.FileName(mode)), mode, Shipped.Value);
            LevelMotion.Place(levels);
        }));
        runtime.Scenes.LoadInitialScene(0);
        var host = new HeadlessHost(runtime);
        host.Step();
        return (runtime, host, levels);
    }

    [Theory]
    [InlineData(LevelMode.Levels)]
    [InlineData(LevelMode.Impossible)]
    [InlineData(LevelMode.Parking)]
    public void Every_listed_prop_moves_pickup_gems_spin_on_their_own_and_pickups_leave_a_glint(LevelMode mode)
    {
        var (_, _, levels) = Build(mode);
        var props = 0;
        foreach (var level in levels)
        {
            var data = level.GetComponent<LevelObject>()!;
            foreach (var b in data.Behaviours)
            {
                var animator = b.Target.GetComponent<AnimationScript>();
                Assert.True(animator is { isAnimated: true }, $"{b.Target.Path} should carry a switched-on prop animator");
                // A target counts as a gem when its parent is one of the level's pickups.
                var gem = data.Pickups.Contains(b.Target.Transform.Parent!.GameObject);
                Assert.Equal(gem, b.Target.GetComponent<rotate>() is not null);
                // A gem is turned by its rotate component, so the animator's own rotation must be
                // off for it even when its data has a spin speed.
                Assert.Equal(!gem && b.SpinSpeed != 0f, animator!.isRotating);
                Assert.Equal(b.FloatStep != 0f, animator.isFloating);
                // A scale of 1 means no pulse, just as a step of 0 means no float.
                Assert.Equal(b.PulseScale != 1f, animator.isScaling);
                props++;
            }
            Assert.All(data.Pickups, p => Assert.NotNull(p.GetComponent<PickupGlint>()));
        }
        Assert.True(props >= levels.Length, "each level has at least its win marker moving");
    }

    [Fact]
    public void A_pickup_gem_turns_at_its_rate_about_its_upright_axis_and_bobs_about_where_it_was_built()
    {
        var (runtime, host, levels) = Build(LevelMode.Levels);
        var level = levels.First(l => l.GetComponent<LevelObject>()!.Pickups.Count > 0);
        level.SetActive(true);
        var data = level.GetComponent<LevelObject>()!;
        var b = data.Behaviours.First(x => data.Pickups.Contains(x.Target.Transform.Parent!.GameObject));
        var gem = b.Target.Transform;
        var (start, rotation) = (gem.Position, gem.Rotation);
        // The local Z axis is the gem's upright axis; its direction before the motion is the
        // reference for both the spin and the bob.
        var up = Vector3.Transform(Vector3.UnitZ, rotation);

        host.Advance(0.5f);

        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // needed because q and -q are the same rotation, and Min keeps rounding above 1 from
        // giving NaN.
        var turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, gem.Rotation)))) * MathUtil.Rad2Deg;
        // Half a second gives half the rate: 90 degrees a second would read as 45, within one
        // degree.
        Assert.Equal(b.SpinAxis.Z * b.SpinSpeed * 0.5f, turned, 1f);
        Assert.True(Vector3.Distance(up, Vector3.Transform(Vector3.UnitZ, gem.Rotation)) < 1e-3f, "the gem turns about its own upright axis");
        var risen = Vector3.Dot(gem.Position - start, up);
        Assert.True(risen > 0.1f && Vector3.Distance(gem.Position, start) < 1f, $"the gem bobs up along its upright axis first, moved {gem.Position - start}");
        Assert.Equal(1f, runtime.Clock.TimeScale);
    }

}
