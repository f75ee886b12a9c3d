/*
 * Pins down the layer, tag and colour tables and the defaults of two field attributes. Gameplay
 * refers to layers by number and mask as well as by name, so the tests check those in both
 * directions. Unknown names, numbers and colours must give fixed fallback values and not
 * exceptions.
 */
using Vorlith.Platform;

namespace Vorlith.Tests.Core;

public class NamesAndColoursTests
{
    [Fact]
    public void Layers_list_the_ten_names_in_order()
    {
        Assert.Equal(
            new[] { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI", "Metaball", "Wall", "FlyingJelly", "PowerupOutput", "Onboarding" },
            Layers.List.Select(l => l.Name));
        // The list holds the same object as the named field, not an equal copy.
        Assert.Same(Layers.IgnoreRaycast, Layers.List[2]);
    }

    [Fact]
    public void Every_named_layer_has_its_own_number_and_the_numbers_gameplay_sets_are_the_right_layers()
    {
        var numbers = Layers.List.Select(l => l.Get).ToList();
        // A mask is an int with one bit per layer, which leaves room for the numbers 0 to 31. Two
        // layers sharing a number could not be told apart in a mask.
        Assert.All(numbers, n => Assert.InRange(n, 0, 31));
        Assert.Equal(numbers.Count, numbers.Distinct().Count());

        Assert.Equal(0, Layers.Default.Get);       // tray balls
        Assert.Equal(2, Layers.IgnoreRaycast.Get); // left out of every chain cast
        Assert.Equal(12, Layers.Metaball.Get);     // jellies of the cloud
        Assert.Equal(13, Layers.Onboarding.Get);   // tutorial jellies
        // Turning the number back into a name must give the layer's own name, so the list and the
        // layer table have to be changed together.
        Assert.All(Layers.List, l => Assert.Equal(l.Name, LayerTable.LayerToName(l.Get)));
    }

    [Fact]
    public void A_layer_mask_selects_only_its_layer_and_an_unknown_layer_has_none()
    {
        Assert.Equal(1 << 12, Layers.Metaball.Mask);
        Assert.Equal(1, Layers.Default.Mask);
        // A name that is not known adds no bit, so the mask holds only bits 12 and 13.
        Assert.Equal((1 << 12) | (1 << 13), LayerTable.GetMask("Metaball", "Onboarding", "Missing"));

        var missing = new Layer("Sky");
        Assert.Equal("Sky", missing.Name);
        Assert.Equal(-1, missing.Get);
        // The missing layer's number can't simply be shifted: in C#, 1 << -1 uses only the low
        // five bits of the count and sets bit 31. The mask has to be 0 so that it selects nothing.
        Assert.Equal(0, missing.Mask);
        Assert.Equal(-1, LayerTable.NameToLayer(null));
        // Number 3 lies in range but has no name, and 40 is out of range. Both give an empty
        // string.
        Assert.Equal("", LayerTable.LayerToName(3));
        Assert.Equal("", LayerTable.LayerToName(40));
    }

    [Fact]
    public void Tags_are_their_own_names_in_the_order_of_TagEnum()
    {
        Assert.Equal(14, Tags.List.Count);
        // Casting the position to TagEnum ties the two orders together, so a tag inserted in only
        // one of them fails here.
        for (int i = 0; i < Tags.List.Count; i++) Assert.Equal(((TagEnum)i).ToString(), Tags.List[i]);
        Assert.Equal(Enum.GetValues<TagEnum>().Length, Tags.List.Count);
        Assert.Equal("JellyBall", Tags.JellyBall);
        Assert.Equal("HierarchySeparator_2", Tags.HierarchySeparator_2);
        Assert.Equal(13, (int)TagEnum.CenterObject);
    }

    [Theory]
    [InlineData(EColor.White, 255, 255, 255)]
    [InlineData(EColor.Black, 0, 0, 0)]
    [InlineData(EColor.Grey, 128, 128, 128)]
    [InlineData(EColor.Red, 214, 40, 40)]
    [InlineData(EColor.Pink, 255, 192, 203)]
    [InlineData(EColor.Orange, 255, 197, 100)]
    [InlineData(EColor.Yellow, 255, 214, 10)]
    [InlineData(EColor.Green, 106, 247, 145)]
    [InlineData(EColor.Blue, 89, 172, 255)]
    [InlineData(EColor.Lavender, 230, 161, 255)]
    [InlineData(EColor.Violet, 174, 86, 211)]
    [InlineData(EColor.LightGrey, 192, 197, 203)]
    [InlineData(EColor.DarkGrey, 49, 51, 52)]
    public void GetColor_gives_the_opaque_named_colour(EColor color, int r, int g, int b)
    {
        // Channels are given as bytes and divided by 255, so 128 becomes about 0.502. Alpha is 1
        // throughout.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), color.GetColor());
    }

    /// <summary>
    /// The two casts make values without a name, one of them negative, and they must fall back to
    /// the same result as Clear.
    /// </summary>
    [Theory]
    [InlineData(EColor.Clear)]
    [InlineData((EColor)14)]
    [InlineData((EColor)(-1))]
    public void GetColor_of_clear_or_an_unnamed_value_is_transparent_black(EColor color)
    {
        Assert.Equal(new Color(0f, 0f, 0f, 0f), color.GetColor());
    }

    /// <summary>
    /// Exists only to carry the attributes, which the test reads by reflection. The fields' values
    /// play no part.
    /// </summary>
    sealed class Annotated
    {
        [InspectorHorizontalLine("Physics", lineColor: EColor.Blue)]
        public float drag = 1f;

        [ConditionalHide("useGravity")]
        public float gravity = 1f;

        [ConditionalHide("useGravity", true)]
        public float mass = 1f;
    }

    [Fact]
    public void Annotations_carry_their_defaults()
    {
        var line = (InspectorHorizontalLineAttribute)typeof(Annotated).GetField("drag")!.GetCustomAttributes(typeof(InspectorHorizontalLineAttribute), false).Single();
        // Only the label and line colour were given above, so the height of 0.5 and the black text
        // are the attribute's defaults.
        Assert.Equal(("Physics", 0.5f, EColor.Blue, EColor.Black), (line.label, line.height, line.lineColor, line.textColor));

        var shown = (ConditionalHideAttribute)typeof(Annotated).GetField("gravity")!.GetCustomAttributes(typeof(ConditionalHideAttribute), false).Single();
        var hidden = (ConditionalHideAttribute)typeof(Annotated).GetField("mass")!.GetCustomAttributes(typeof(ConditionalHideAttribute), false).Single();
        // With one argument hideInInspector stays false, and the second argument on mass turns it
        // on.
        Assert.Equal(("useGravity", false), (shown.conditionalSourceField, shown.hideInInspector));
        Assert.True(hidden.hideInInspector);
    }
}
