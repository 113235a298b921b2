/*
 * Checks the table that links layer numbers to names, in both directions. Lookups never throw in
 * these cases: an unknown name gives -1 and a layer without a name gives null. Defining is strict
 * instead, refusing bad slots, blank names and any clash with an existing entry.
 */
using Skyrowan.Engine.Core;

namespace Skyrowan.Engine.Tests.Core;

// The layer table belongs to the process and engine tests run in parallel: each test names layers of
// its own (slots 24..31 are left to these tests) so no two tests meet in one slot.
public class LayersTests
{
    [Fact]
    public void Layer_zero_is_default_and_unnamed_layers_have_no_name()
    {
        Assert.Equal(0, Layers.NameToLayer("Default"));
        Assert.Equal("Default", Layers.LayerToName(0));
        // Slot 29 is within range but none of these tests defines it, while -1 and 32 lie just
        // outside the range 0 to 31.
        Assert.Null(Layers.LayerToName(29));
        Assert.Null(Layers.LayerToName(-1));
        Assert.Null(Layers.LayerToName(32));
    }

    [Fact]
    public void A_defined_name_finds_its_layer_exactly_and_anything_else_is_minus_one()
    {
        Layers.Define(24, "TestShrubs");

        Assert.Equal(24, Layers.NameToLayer("TestShrubs"));
        Assert.Equal("TestShrubs", Layers.LayerToName(24));
        Assert.Equal(-1, Layers.NameToLayer("testshrubs")); // letter case counts, as in tags
        Assert.Equal(-1, Layers.NameToLayer("TestShrubs "));
        Assert.Equal(-1, Layers.NameToLayer("No such layer"));
        Assert.Equal(-1, Layers.NameToLayer(""));
        Assert.Equal(-1, Layers.NameToLayer(null));
    }

    [Fact]
    public void Defining_a_layer_again_with_its_own_name_changes_nothing()
    {
        Layers.Define(25, "TestRocks");
        Layers.Define(25, "TestRocks");

        Assert.Equal(25, Layers.NameToLayer("TestRocks"));
    }

    [Fact]
    public void A_layer_keeps_its_first_name_and_a_name_stays_on_one_layer()
    {
        Layers.Define(26, "TestFences");

        // The exception type tells the two clashes apart: a slot that already has another name is
        // an invalid operation, a name already used on another slot is a bad argument.
        Assert.Throws<InvalidOperationException>(() => Layers.Define(26, "TestWalls"));
        Assert.Throws<ArgumentException>(() => Layers.Define(27, "TestFences"));
        Assert.Throws<ArgumentException>(() => Layers.Define(27, "Default"));
        // Refused definitions must leave the table as it was, with no half-made entry for slot 26
        // or 27.
        Assert.Equal(26, Layers.NameToLayer("TestFences"));
        Assert.Equal(-1, Layers.NameToLayer("TestWalls"));
        Assert.Null(Layers.LayerToName(27));
    }

    /// <summary>
    /// Layer 0 is refused because it is always "Default"; -1 and 32 are the nearest values outside
    /// the table.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(32)]
    public void Only_layers_1_to_31_can_be_named(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(layer, "TestOutOfRange"));

    /// <summary>
    /// Slot 28 is valid and otherwise unused here, so only the blank name can cause the exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_layer_name_must_say_something(string name) =>
        Assert.Throws<ArgumentException>(() => Layers.Define(28, name));
}
