/*
 * Checks how held left and right keys become a steering position from -1 (full left) to 1 (full
 * right), by feeding KeySteering fixed steps and reading where it ends. Each test case makes its
 * own KeySteering, and every further Hold on it carries on from the position the last one left, so
 * the order of the calls matters. Speed is passed in by the test, so no truck or physics is
 * needed.
 */
namespace Skyrowan.Vehicles.Tests;

/// <summary>The key ramp: how held steering keys become a steering position, at 60 steps a second.</summary>
public class KeySteeringTests
{
    private const float Step = 1f / 60f;

    private static float Hold(KeySteering steering, bool left, bool right, float kmh, float seconds)
    {
        // The small margin keeps rounding in the summed t from adding a step: 0.1 s runs at t = 0
        // to 5/60, which is six steps.
        for (var t = 0f; t < seconds - 1e-4f; t += Step)
            steering.Step(left, right, kmh, Step);
        return steering.Value;
    }

    [Fact]
    public void A_held_key_winds_the_steering_in_over_a_fraction_of_a_second_and_it_comes_back_quicker()
    {
        var steering = new KeySteering();

        var tenth = Hold(steering, false, true, 0f, 0.1f);
        var full = Hold(steering, false, true, 0f, 0.4f);
        Assert.True(tenth is > 0.1f and < 0.35f, $"a tenth of a second in, the steering should be on its way, not at {tenth:0.00}");
        Assert.Equal(1f, full, 3);

        var back = Hold(steering, false, false, 0f, 0.15f);
        Assert.True(back is > 0f and < 0.45f, $"let go, it should be most of the way back after 0.15 s, not at {back:0.00}");
        // The return has to land on exactly 0, not just come close, 0.25 s after the key was let
        // go.
        Assert.Equal(0f, Hold(steering, false, false, 0f, 0.1f));
        Assert.False(steering.Active);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(12f, 1f)]
    [InlineData(-10f, 1f)]
    [InlineData(80f, 0.45f)]
    [InlineData(140f, 0.45f)]
    [InlineData(-90f, 0.45f)]
    public void The_keys_reach_less_of_the_lock_the_faster_the_truck_goes(float kmh, float reach)
    {
        var steering = new KeySteering();
        // Left is negative. Reversing is limited by the size of the speed alone, so -90 km/h
        // expects the same reach as 80.
        Assert.Equal(-reach, Hold(steering, true, false, kmh, 1f), 3);
    }

    [Fact]
    public void Reach_falls_smoothly_and_only_with_speed()
    {
        var steering = new KeySteering();
        var last = 1f;
        for (var kmh = 0f; kmh <= 100f; kmh += 1f)
        {
            var reach = steering.Reach(kmh);
            Assert.True(reach <= last && last - reach < 0.02f, $"the reach should fall a little at a time; at {kmh} km/h it went from {last:0.000} to {reach:0.000}");
            last = reach;
        }
    }

    [Fact]
    public void The_other_key_brings_the_steering_back_at_the_return_rate_then_winds_it_out_the_other_way()
    {
        var steering = new KeySteering();
        Hold(steering, false, true, 0f, 0.5f);

        // Back from full right to the centre takes the return time, 0.22 s; then the ramp takes over.
        var atCentre = Hold(steering, true, false, 0f, 0.22f);
        // Rounding up to whole steps makes this 14 steps, about 0.233 s, so the value may already
        // be slightly past the centre.
        Assert.True(MathF.Abs(atCentre) < 0.05f, $"after the return time it should be near the centre, not at {atCentre:0.00}");
        Assert.Equal(-1f, Hold(steering, true, false, 0f, 0.5f), 3);
    }

    [Fact]
    public void Speeding_up_with_a_key_held_brings_the_steering_back_to_what_the_keys_reach_there()
    {
        var steering = new KeySteering();
        Hold(steering, false, true, 0f, 0.5f);
        Assert.Equal(0.45f, Hold(steering, false, true, 100f, 0.5f), 3);
    }
}
