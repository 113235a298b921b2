/*
 * Checks how a ShadowCascade places its square shadow map over one distance slice of the camera's
 * view. Forward turns yaw and pitch into a view direction, SliceCorners works out the slice's
 * eight corners independently of the cascade, and AssertCovers projects them onto the map's axes.
 * Fit returns whether the map was placed anew, so tests check both its result and the centre it
 * leaves. The cascade keeps its placement between calls, which makes the order of Fit and Reset
 * matter.
 */
using System.Numerics;
using Skyrowan.Engine.Rendering;

namespace Skyrowan.Engine.Tests.Rendering;

public class ShadowCascadeTests
{
    private const float Fov = 60f, Aspect = 16f / 9f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.6f));

    /// <summary>The eight corners of the camera's view between the slice's near and far distances.</summary>
    private static IEnumerable<Vector3> SliceCorners(Vector3 eye, Vector3 forward, float near, float far)
    {
        // The view must not point straight up or down, as the cross product with the Y axis would
        // then be zero and have no direction. The steepest view used here is 60 degrees down.
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        // Fov is the full vertical angle in degrees, so dividing by 360 gives half of it in
        // radians: 60 becomes 30 degrees, with a tangent of 0.577. At 15 m the view is 8.66 m high
        // and 15.4 m wide on either side of its middle.
        var tanY = MathF.Tan(Fov * MathF.PI / 360f);
        foreach (var d in new[] { near, far })
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                foreach (var sy in new[] { -1f, 1f })
                    yield return eye + forward * d + right * (sx * d * tanY * Aspect) + up * (sy * d * tanY);
            }
        }
    }

    private static void AssertCovers(ShadowCascade cascade, Vector3 eye, Vector3 forward)
    {
        var (right, up) = cascade.Axes;
        foreach (var corner in SliceCorners(eye, forward, cascade.SliceNear, cascade.SliceFar))
        {
            // Only the distances along the map's two axes count here; depth along the light is not
            // checked. The 1e-3 allows for rounding.
            var d = corner - cascade.Centre;
            Assert.True(MathF.Abs(Vector3.Dot(d, right)) <= cascade.HalfSize + 1e-3f && MathF.Abs(Vector3.Dot(d, up)) <= cascade.HalfSize + 1e-3f,
                $"the view's corner {corner} lies inside the map's square (half size {cascade.HalfSize}, centre {cascade.Centre})");
        }
    }

    public static TheoryData<float, float, float, float> Views => new()
    {
        // eye x, z, yaw of the view (degrees), pitch down (degrees)
        { 0f, 0f, 0f, 10f },
        { 120f, -35f, 90f, 25f },
        { -300.5f, 812.25f, 200f, 0f },
        { 5f, 5f, 315f, 60f },
    };

    private static Vector3 Forward(float yaw, float pitch)
    {
        var y = yaw * MathF.PI / 180f;
        var p = pitch * MathF.PI / 180f;
        // Yaw 0 looks along +Z and yaw 90 along +X, and a positive pitch looks down. The result
        // has unit length.
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_map_covers_its_slice_of_the_view_and_sits_on_whole_texels(float x, float z, float yaw, float pitch)
    {
        foreach (var (near, far) in new[] { (0.3f, 15f), (15f, 60f) })
        {
            var cascade = new ShadowCascade(near, far, 1024);
            var eye = new Vector3(x, 4f, z);
            Assert.True(cascade.Fit(eye, Forward(yaw, pitch), Fov, Aspect, Sun), "a first fit places the map");
            AssertCovers(cascade, eye, Forward(yaw, pitch));
            var (right, up) = cascade.Axes;
            foreach (var axis in new[] { right, up })
            {
                // The centre's distance from the world origin along each axis, counted in texels,
                // must be whole. The map then moves only in whole texels, which keeps shadow edges
                // from shimmering as the camera moves.
                var texels = Vector3.Dot(cascade.Centre, axis) / cascade.Texel;
                Assert.True(MathF.Abs(texels - MathF.Round(texels)) < 0.01f, $"the centre lies on the world's texel grid ({texels} texels)");
            }
        }
    }

    [Fact]
    public void Turning_the_view_keeps_the_texel_size()
    {
        var cascade = new ShadowCascade(0.3f, 15f, 1024);
        var eye = new Vector3(10f, 3f, -4f);
        cascade.Fit(eye, Forward(0f, 10f), Fov, Aspect, Sun);
        var texel = cascade.Texel;
        // The slice's outline seen from the sun changes with yaw, so a square fitted tightly to it
        // would change size, and its texels with it. Fit's result is ignored, as a turn may or may
        // not move the map.
        for (var yaw = 0f; yaw < 360f; yaw += 17f)
        {
            cascade.Fit(eye, Forward(yaw, 10f), Fov, Aspect, Sun);
            Assert.Equal(texel, cascade.Texel, 5);
            AssertCovers(cascade, eye, Forward(yaw, 10f));
        }
    }

    [Fact]
    public void The_map_stays_put_while_the_view_stays_inside_it_and_follows_when_it_leaves()
    {
        var cascade = new ShadowCascade(0.3f, 15f, 1024);
        var forward = Forward(30f, 15f);
        cascade.Fit(Vector3.Zero, forward, Fov, Aspect, Sun);
        var centre = cascade.Centre;
        // The map is larger than the slice needs, so a move of about 0.58 m leaves the corners
        // inside and the old placement stands.
        Assert.False(cascade.Fit(new Vector3(0.5f, 0f, 0.3f), forward, Fov, Aspect, Sun), "half a metre on, the view is still inside the map");
        Assert.Equal(centre, cascade.Centre);

        var far = new Vector3(12f, 0f, 9f);
        Assert.True(cascade.Fit(far, forward, Fov, Aspect, Sun), "fifteen metres on, the map moves");
        AssertCovers(cascade, far, forward);

        // The eye and view are those of the call before; the new light direction alone must force
        // a new placement.
        Assert.True(cascade.Fit(far, forward, Fov, Aspect, Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.2f))), "a turned sun draws the map again");
        cascade.Reset();
        // These are the same arguments as in the last Fit, so the true result comes from the
        // Reset.
        Assert.True(cascade.Fit(far, forward, Fov, Aspect, Vector3.Normalize(new Vector3(-0.3f, -0.8f, 0.2f))), "after a reset the map is placed again");
    }
}
