/*
 * Checks the values that renderer components, sprites, world labels and render textures compute or
 * store, without drawing anything. Most tests attach a component to an object of a fresh engine,
 * set its transform or properties and read back the derived value; sprites and render textures are
 * built directly. Bad input is either clamped, replaced by a default or refused with an exception,
 * and the tests pin down which of these applies to each member.
 */
using System.Numerics;
using Vorlith.Platform.Tests.Core;

namespace Vorlith.Platform.Tests.Rendering;

/// <summary>The data renderers hand the backend: sizes from scale, directions from transforms, checked inputs.</summary>
public class RendererComponentTests
{
    readonly Engine _engine = new(1);

    [Fact]
    public void A_jelly_is_a_unit_diameter_sphere_at_scale_one_and_follows_the_lossy_scale()
    {
        var parent = _engine.CreateObject("cloud");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var obj = _engine.CreateObject("jelly", parent.Transform);
        obj.Transform.LocalScale = new Vector3(0.5f, -1.5f, 1f);
        var jelly = obj.AddComponent<JellyRenderer>();

        // The lossy scale is the parent's 2 times the local scale: (1, -3, 2). Halving its
        // absolute values turns diameters into radii, (0.5, 1.5, 1).
        Assert.Equal(new Vector3(0.5f, 1.5f, 1f), jelly.Radii); // mirrored axes still have a size
    }

    [Fact]
    public void A_jelly_is_candy_unless_given_a_material_with_its_own_fragment_code()
    {
        var jelly = _engine.CreateObject("jelly").AddComponent<JellyRenderer>();
        Assert.Same(JellyMaterial.Jelly, jelly.Material);
        Assert.Null(JellyMaterial.Jelly.FragmentSource);

        var own = new JellyMaterial("glass", "void main() { finalColor = fragColor; }");
        jelly.Material = own;
        Assert.Same(own, jelly.Material);
        // Assigning null returns to the shared default material, so a reader of Material gets an
        // instance even after a reset.
        jelly.Material = null!;
        Assert.Same(JellyMaterial.Jelly, jelly.Material);

        Assert.Throws<ArgumentException>(() => new JellyMaterial("empty", " "));
        Assert.Throws<ArgumentException>(() => new JellyMaterial("", "void main() { }"));
    }

    /// <summary>
    /// NaN needs its own handling: it fails every ordered comparison, so a plain clamp would pass
    /// it through. It is stored as 0 here.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(42f, 42f)]
    [InlineData(250f, 100f)]
    [InlineData(float.NaN, 0f)]
    public void Blend_shape_weights_are_clamped_to_0_to_100(float given, float kept)
    {
        var jelly = _engine.CreateObject("jelly").AddComponent<JellyRenderer>();
        jelly.SetBlendShapeWeight(JellyRenderer.IdleB, given);
        Assert.Equal(kept, jelly.GetBlendShapeWeight(JellyRenderer.IdleB));
        Assert.Equal(kept, jelly.BlendShapeWeights[JellyRenderer.IdleB]);
    }

    /// <summary>
    /// The valid indices are 0 to 3, so these rows sit just outside each end. Reading is refused as
    /// well as writing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_blend_shape_index_outside_the_four_shapes_is_refused(int index)
    {
        var jelly = _engine.CreateObject("jelly").AddComponent<JellyRenderer>();
        Assert.Throws<ArgumentOutOfRangeException>(() => jelly.SetBlendShapeWeight(index, 10f));
        Assert.Throws<ArgumentOutOfRangeException>(() => jelly.GetBlendShapeWeight(index));
    }

    [Fact]
    public void The_stretch_follows_the_pivots_forward_and_falls_back_to_the_jellys_own()
    {
        var obj = _engine.CreateObject("jelly");
        obj.Transform.Rotation = MathX.Euler(0f, 90f, 0f); // forward turns to +x
        var jelly = obj.AddComponent<JellyRenderer>();
        Approx.Equal(Vector3.UnitX, jelly.StretchDirection);

        var pivot = _engine.CreateObject("pivot");
        // The pivot stands at the origin, so looking at (0, 5, 0) makes its forward +y, clearly
        // different from the jelly's own +x.
        pivot.Transform.LookAt(new Vector3(0f, 5f, 0f));
        jelly.StretchPivot = pivot.Transform;
        Approx.Equal(Vector3.UnitY, jelly.StretchDirection);

        Component.Destroy(pivot);
        // A frame runs after Destroy so that the removal has been carried out before the check.
        // The jelly still holds the reference to the dead pivot and must ignore it.
        _engine.RunFrame(Engine.FixedFrameTime);
        Approx.Equal(Vector3.UnitX, jelly.StretchDirection);
    }

    [Fact]
    public void A_line_keeps_its_points_when_it_grows_and_refuses_points_it_does_not_have()
    {
        var line = _engine.CreateObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));

        // Growing from 2 to 5 keeps points 0 and 1 and fills the new slots with the origin.
        line.PositionCount = 5;
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(4));

        // Shrinking to 1 drops point 1, which held (4, 5, 6). Regrowing has to clear that slot, or
        // the old value would show up again.
        line.PositionCount = 1;
        line.PositionCount = 3; // points dropped and regrown start at the origin, not at their old value
        Assert.Equal(Vector3.Zero, line.GetPosition(1));

        // The count is 3 at this point, so index 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = LineRenderer.MaxPositions + 1);

        // SetPositions also sets the count: the three points before it become exactly the two
        // given.
        line.SetPositions(new[] { Vector3.UnitX, Vector3.UnitY });
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitY }, line.Positions.ToArray());
    }

    [Fact]
    public void Line_width_runs_from_start_to_end()
    {
        var line = _engine.CreateObject("line").AddComponent<LineRenderer>();
        line.StartWidth = 0.4f;
        line.EndWidth = 0.1f;
        // Halfway between 0.4 and 0.1 is 0.25. A position of 3 is held at the end width; extending
        // the line would give 0.4 - 0.9 = -0.5, a negative width.
        Assert.Equal(0.25f, line.WidthAt(0.5f), 5);
        Assert.Equal(0.1f, line.WidthAt(3f), 5);
        line.Width = 0.2f;
        Assert.Equal((0.2f, 0.2f), (line.StartWidth, line.EndWidth));
    }

    [Fact]
    public void A_sprite_scales_with_its_object_and_rolls_with_its_turn_about_z()
    {
        var obj = _engine.CreateObject("coin");
        obj.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        obj.Transform.Rotation = MathX.Euler(0f, 0f, 30f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.5f, 0.25f);

        // Size is multiplied by the object's scale per axis: 0.5 * 2 = 1 and 0.25 * 3 = 0.75. The
        // z scale plays no part.
        Assert.Equal(new Vector2(1f, 0.75f), sprite.WorldSize);
        Assert.Equal(30f, sprite.BillboardRoll, 3);
    }

    [Fact]
    public void Image_sprites_need_a_path_and_shape_sprites_refuse_the_texture_kind()
    {
        Assert.Throws<ArgumentException>(() => Sprite.FromFile("empty", " "));
        // The texture kind needs a file path, which this constructor does not take, so FromFile is
        // the way to make such a sprite.
        Assert.Throws<ArgumentException>(() => new Sprite("odd", SpriteShape.Texture));
        var file = Sprite.FromFile("logo", "content/logo.png");
        Assert.Equal((SpriteShape.Texture, "content/logo.png"), (file.Shape, file.TexturePath));
    }

    [Fact]
    public void A_world_label_shows_its_text_labels_text_when_it_has_one()
    {
        var obj = _engine.CreateObject("jelly");
        var label = obj.AddComponent<WorldLabel>();
        label.Text = "own";
        Assert.Equal("own", label.CurrentText);

        // The TextLabel arrives after the WorldLabel and after its own text was read once, so
        // CurrentText has to notice a component added later.
        var text = obj.AddComponent<TextLabel>();
        text.Text = "7";
        Assert.Equal("7", label.CurrentText);
    }

    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 1920 x 1080 that is
    /// min(1.78, 0.5625) = 0.5625, and for 1080 x 3000 it is min(1, 1.56) = 1. A window with no
    /// width gives 0 rather than an error.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1920, 1080, 0.5625f)] // landscape: the height limits
    [InlineData(1080, 3000, 1f)]      // tall phone: the width limits
    [InlineData(0, 960, 0f)]
    public void Label_sizes_scale_from_the_portrait_reference_to_fit_the_window(int width, int height, float scale)
    {
        var label = _engine.CreateObject("l").AddComponent<WorldLabel>();
        label.FontSize = 80f;
        label.OutlineWidth = 8f;
        Assert.Equal(scale, WorldLabel.ScreenScale(width, height), 5);
        // Font size and outline use the same factor, so at half size 80 becomes 40 and 8 becomes
        // 4, and the outline keeps its proportion to the text.
        Assert.Equal(80f * scale, label.PixelSize(width, height), 4);
        Assert.Equal(8f * scale, label.PixelOutline(width, height), 4);
    }

    [Fact]
    public void A_render_texture_changes_version_on_resize_and_release_and_refuses_bad_sizes()
    {
        var rt = new RenderTexture(256, 128, "preview");
        // A holder of the texture can compare versions to learn that its copy is out of date, so
        // the number must rise on a real change and stay put otherwise.
        int v = rt.Version;
        rt.Resize(256, 128);
        Assert.Equal(v, rt.Version); // same size: nothing to remake
        rt.Resize(512, 128);
        Assert.True(rt.Version > v);
        v = rt.Version;
        rt.Release();
        Assert.True(rt.IsReleased);
        Assert.True(rt.Version > v);

        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(10, RenderTexture.MaxSide + 1));
        // The size is checked before it is stored, so the texture keeps the 512 x 128 of the last
        // accepted resize, even after its release.
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Resize(-4, 4));
        Assert.Equal((512, 128), (rt.Width, rt.Height)); // a refused resize changes nothing
    }
}
