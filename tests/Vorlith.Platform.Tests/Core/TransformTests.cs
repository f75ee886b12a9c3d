/*
 * Checks the transform hierarchy and the angle and vector maths that go with it. The transform
 * tests build small trees in an engine, change them through public setters and tree moves, then
 * compare the world values read back with literals or with poses recomputed from the locals. Fresh
 * does that recomputation with quaternions and is compared exactly, while WorldMatrix does it with
 * matrices and is compared within a tolerance. The two random tests draw their edits from a seed,
 * so a failing run can be repeated. The MathX tests need no engine and check static functions and
 * vector extensions against worked values.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.Core;

/// <summary>Parenting, local/world conversions and the cached world pose.</summary>
public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// engine and tree.
    /// </summary>
    readonly Engine _engine = new();

    Transform Node(string name, Transform? parent = null) => _engine.CreateObject(name, parent).Transform;

    // The world pose as a fresh walk from the locals gives it, in the cache's own arithmetic.
    static (Vector3 position, Quaternion rotation, Vector3 scale) Fresh(Transform t)
    {
        // A root's locals are its world pose, which ends the recursion.
        if (t.Parent == null) return (t.LocalPosition, t.LocalRotation, t.LocalScale);
        var (pp, pr, ps) = Fresh(t.Parent);
        // The parent's scale applies first, then its rotation, then its position. In the
        // quaternion product the right-hand factor turns first, so the local rotation stands on
        // the right. Callers compare exactly, so regrouping this arithmetic or dropping the
        // Normalize could change the last bits and fail the test.
        return (pp + Vector3.Transform(t.LocalPosition * ps, pr), Quaternion.Normalize(pr * t.LocalRotation), ps * t.LocalScale);
    }

    // A cached world pose must never go stale, however edits, reads, moves in the tree and removals
    // interleave: the marking stops early where nothing below is cached, so it must know exactly what is.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_poses_match_a_fresh_walk_through_random_edits_and_reads(int seed)
    {
        var random = new Random(seed);
        var nodes = new List<Transform>();
        // The first node must be a root because the list is still empty when its parent is picked.
        // Later ones are roots about one time in four and otherwise hang under an earlier node, so
        // building cannot form a cycle.
        for (int i = 0; i < 40; i++)
            nodes.Add(Node($"n{i}", i == 0 || random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)]));
        // Values run from -2 to 2; the rotation calls below take them as radians.
        float F() => (float)(random.NextDouble() * 4 - 2);
        for (int step = 0; step < 4000; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            // Cases 0 to 8 are named, so default is reached by 9 alone: about one step in ten
            // reads through the caching properties, and several edits can pile up between two such
            // reads.
            switch (random.Next(10))
            {
                case 0: t.LocalPosition = new Vector3(F(), F(), F()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(F(), F(), F()); break;
                // The factor stays between about 0.6 and 1.4, so this edit gives a uniform scale
                // that is neither zero nor mirrored.
                case 2: t.LocalScale = new Vector3(1f + F() * 0.2f); break;
                case 3:
                    var parent = nodes[random.Next(nodes.Count)];
                    // SetParent throws on a cycle, so the node itself and its descendants are
                    // ruled out first. One move in five goes to the root level instead, and half
                    // of the moves keep the world pose.
                    if (parent != t && !parent.IsChildOf(t)) t.SetParent(random.Next(5) == 0 ? null : parent, random.Next(2) == 0);
                    break;
                case 4: t.SetWorldPose(new Vector3(F(), F(), F()), Quaternion.CreateFromYawPitchRoll(F(), F(), F())); break;
                case 5: t.HoldRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, F())); break;
                case 6: t.SetSiblingIndex(random.Next(3)); break;
                case 7:
                    // A removal comes up in about 1 of 200 steps, roughly 20 in a run, and stops
                    // once 10 nodes are left so that the tree stays worth testing.
                    if (random.Next(20) == 0 && nodes.Count > 10)
                    {
                        // The children are copied first because SetParent changes the collection
                        // being walked. They move up to the grandparent before the node is
                        // detached, so no node left in the list hangs under a removed one.
                        foreach (var c in t.Children.ToArray()) c.SetParent(t.Parent, random.Next(2) == 0);
                        t.DetachFromParentSilently();
                        nodes.Remove(t);
                    }
                    break;
                case 8:
                    // Read without being kept, just after the parent changed: the same values all the same.
                    if (t.Parent is { } up) up.LocalScale = new Vector3(1f + F() * 0.2f);
                    // Computed after the parent's scale was written, so a world value held from
                    // before that edit would show up as a difference.
                    var fresh = Fresh(t);
                    Assert.Equal(fresh.scale, t.PeekLossyScale());
                    Assert.Equal(fresh.rotation, t.PeekRotation());
                    break;
                default:
                    var (p, r, sc) = Fresh(t);
                    // Exact equality, with no tolerance. These reads also leave world values
                    // behind for later edits to invalidate.
                    Assert.Equal(p, t.Position);
                    Assert.Equal(r, t.Rotation);
                    Assert.Equal(sc, t.LossyScale);
                    break;
            }
        }
        // The last sweep covers nodes that the random reads may have missed. Position alone is
        // telling here, since it depends on the position, rotation and scale of all ancestors.
        foreach (var t in nodes) Assert.Equal(Fresh(t).position, t.Position);
    }

    // HoldRotation writes only when the held local rotation no longer gives the world one: after any
    // edit above or at the object it must hold exactly what the Rotation setter would have written.
    [Theory]
    [InlineData("parent turns")]
    [InlineData("grandparent turns")]
    [InlineData("parent turns and turns back")]
    [InlineData("the object is turned in its parent")]
    [InlineData("re-parented under a turned object")]
    [InlineData("the parent is scaled")]
    [InlineData("nothing changes")]
    public void A_held_rotation_follows_every_turn_above_it_as_the_setter_would(string edit)
    {
        // 0.3 radians is about 17.2 degrees. Under a parent at 20 degrees the label's local angle
        // must therefore be about -2.8, so a held rotation differs from the local one from the
        // start.
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        (Transform top, Transform parent, Transform label, Transform other) Tree(string name)
        {
            var top = Node(name + "top");
            var parent = Node(name + "parent", top);
            var label = Node(name + "label", parent);
            var other = Node(name + "other");
            parent.LocalEulerAngles = new Vector3(0f, 0f, 20f);
            other.LocalEulerAngles = new Vector3(0f, 0f, -65f);
            return (top, parent, label, other);
        }
        // Twin trees get the same edits; one label is driven by HoldRotation, the other by the
        // Rotation setter, which serves as the reference.
        var held = Tree("held");
        var set = Tree("set");
        held.label.HoldRotation(target);
        set.label.Rotation = target;
        for (int frame = 0; frame < 3; frame++)
        {
            foreach (var t in new[] { held, set })
            {
                float angle = 11f * (frame + 1);
                // The row "nothing changes" matches no case, so its frames repeat the hold on an
                // untouched tree.
                switch (edit)
                {
                    case "parent turns": t.parent.LocalEulerAngles = new Vector3(0f, 0f, angle); break;
                    // Here the angle is taken as radians, and the slanted axis tips the tree out
                    // of the z plane, so the label's local rotation needs more than a z turn.
                    case "grandparent turns": t.top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), angle); break;
                    case "parent turns and turns back":
                        // Frames give 11, 20 and 33 degrees; the middle one restores the starting
                        // angle, so the local rotation has to return as well.
                        t.parent.LocalEulerAngles = new Vector3(0f, 0f, frame % 2 == 0 ? angle : 20f); break;
                    // Overwrites the label's own local rotation while its ancestors stay put, so
                    // watching the parents alone would not notice it.
                    case "the object is turned in its parent": t.label.LocalEulerAngles = new Vector3(0f, 0f, angle); break;
                    // SetParent keeps the world pose by default, so the local angle is rewritten
                    // by the move: about 82.2 degrees under the other node at -65, and -2.8 back
                    // under the parent.
                    case "re-parented under a turned object": t.label.SetParent(frame % 2 == 0 ? t.other : t.parent); break;
                    case "the parent is scaled": t.parent.LocalScale = new Vector3(1f + frame); break;
                }
            }
            held.label.HoldRotation(target);
            set.label.Rotation = target;
            // Compared component by component without tolerance, because the hold must end on the
            // same value the setter writes.
            Assert.Equal(set.label.LocalRotation, held.label.LocalRotation);
            // The dot product is the cosine of half the angle between the two, so this allows
            // about half a degree. It also rejects the negated quaternion, although that is the
            // same rotation.
            Assert.True(Quaternion.Dot(held.label.Rotation, target) > 0.99999f, $"{edit}: frame {frame} not held");
        }
    }

    // Parent pose (position, angle about z, uniform scale) and a child's local position -> child's world position.
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 2f, 0f, 1f, 1f, 0f, 0f, 2f, 2f, 0f)]
    [InlineData(1f, 2f, 90f, 1f, 1f, 0f, 0f, 1f, 3f, 0f)]
    [InlineData(1f, 2f, 90f, 2f, 1f, 0f, 0f, 1f, 4f, 0f)]
    [InlineData(0f, 0f, 180f, 3f, 1f, 1f, 1f, -3f, -3f, 3f)]
    [InlineData(5f, 0f, -90f, 0.5f, 0f, 4f, 0f, 7f, 0f, 0f)]
    public void A_child_sits_where_its_parent_puts_it(
        float px, float py, float angle, float scale, float lx, float ly, float lz, float wx, float wy, float wz)
    {
        var parent = Node("parent");
        parent.LocalPosition = new Vector3(px, py, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 0f, angle);
        parent.LocalScale = new Vector3(scale);
        var child = Node("child", parent);
        child.LocalPosition = new Vector3(lx, ly, lz);

        // Last row traced: local (0, 4, 0) times 0.5 is (0, 2, 0), turned by -90 degrees it is (2,
        // 0, 0), and moved by 5 it lands at (7, 0, 0).
        var world = new Vector3(wx, wy, wz);
        Approx.Equal(world, child.Position);
        Approx.Equal(world, parent.TransformPoint(child.LocalPosition));
        Approx.Equal(child.LocalPosition, parent.InverseTransformPoint(world));

        // The setter has to convert back through the parent: under a scale of 0.5, one world unit
        // is two local units.
        child.Position = world + Vector3.UnitX;
        Approx.Equal(world + Vector3.UnitX, child.Position);
        Approx.Equal(new Vector3(scale), child.LossyScale);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        var parent = Node("parent");
        parent.Position = new Vector3(3f, -1f, 2f);
        parent.EulerAngles = new Vector3(10f, 20f, 30f);
        parent.LocalScale = new Vector3(2f);

        var kept = Node("kept");
        kept.Position = new Vector3(1f, 1f, 1f);
        kept.Rotation = MathX.Euler(0f, 0f, 45f);
        kept.LocalScale = new Vector3(4f);
        // Without the second argument the world pose is kept, so the local scale becomes 4 / 2 = 2
        // under the doubled parent.
        kept.SetParent(parent);
        Approx.Equal(new Vector3(1f, 1f, 1f), kept.Position);
        Approx.Equal(MathX.Euler(0f, 0f, 45f), kept.Rotation);
        Approx.Equal(new Vector3(4f), kept.LossyScale);
        Approx.Equal(new Vector3(2f), kept.LocalScale);

        var moved = Node("moved");
        moved.LocalPosition = new Vector3(1f, 0f, 0f);
        // With false the local values stay as they are and the world position follows from the new
        // parent.
        moved.SetParent(parent, worldPositionStays: false);
        Approx.Equal(new Vector3(1f, 0f, 0f), moved.LocalPosition);
        Approx.Equal(parent.TransformPoint(new Vector3(1f, 0f, 0f)), moved.Position);

        // Detaching keeps the world pose too, so the local scale goes from 2 back to 4 and the
        // object joins the scene's roots again.
        kept.SetParent(null);
        Approx.Equal(new Vector3(1f, 1f, 1f), kept.Position);
        Approx.Equal(new Vector3(4f), kept.LocalScale);
        Assert.Equal(new[] { "moved" }, parent.Children.Select(c => c.Name));
        Assert.Contains(kept.GameObject, _engine.Scenes.Active.Roots);
        Assert.DoesNotContain(moved.GameObject, _engine.Scenes.Active.Roots);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var a = Node("a");
        var b = Node("b", a);
        var c = Node("c", b);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the tree as it was, with a still a root and c still under
        // b.
        Assert.Same(b, c.Parent);
        Assert.Null(a.Parent);
        Assert.True(c.IsChildOf(a));
        Assert.False(a.IsChildOf(c));
    }

    // The cached world pose must always equal the one computed from scratch from the local values,
    // whatever mix of local edits, world edits and reparenting came before. Uniform scales keep the
    // matrix reference exact (the transform ignores skew).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cached_world_values_match_a_fresh_computation_after_any_edits(int seed)
    {
        var rng = new SharedRandom(seed);
        var nodes = new List<Transform> { Node("n0") };
        // The upper bound is exclusive: node i picks among the i nodes already present, so the
        // test starts with a single tree under n0.
        for (int i = 1; i < 7; i++) nodes.Add(Node($"n{i}", nodes[rng.Range(0, i)]));
        Vector3 RandomVector(float r) => new(rng.Range(-r, r), rng.Range(-r, r), rng.Range(-r, r));

        for (int op = 0; op < 400; op++)
        {
            var n = nodes[rng.Range(0, nodes.Count)];
            switch (rng.Range(0, 7))
            {
                case 0: n.LocalPosition = RandomVector(5f); break;
                case 1: n.LocalEulerAngles = RandomVector(180f); break;
                case 2: n.LocalScale = new Vector3(rng.Range(0.5f, 2f)); break;
                case 3: n.Position = RandomVector(5f); break;
                case 4: n.Rotation = MathX.Euler(RandomVector(180f)); break;
                case 5:
                    // IsChildOf alone keeps n out of its own candidates, so this relies on it
                    // being true for a transform asked about itself; otherwise n could be picked
                    // and SetParent would throw.
                    var candidates = nodes.Where(o => !o.IsChildOf(n)).ToList();
                    var parent = rng.Range(0, 4) == 0 || candidates.Count == 0 ? null : candidates[rng.Range(0, candidates.Count)];
                    n.SetParent(parent, rng.Range(0, 2) == 0);
                    break;
                default: break; // a read with nothing changed
            }
            // The probe is drawn independently of the edited node, so reads also hit its
            // ancestors, descendants and unrelated nodes.
            var probe = nodes[rng.Range(0, nodes.Count)];
            var m = WorldMatrix(probe);
            Approx.Equal(m.Translation, probe.Position, 1e-3f);
            // The rotation is what remains of the matrix once the translation row is cleared and
            // the scale divided out. Dividing by X alone is enough because the scales are uniform.
            Approx.Equal(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateScale(1f / probe.LossyScale.X) * m with { M41 = 0, M42 = 0, M43 = 0 }), probe.Rotation, 1e-3f);
            Approx.Equal(Vector3.Transform(Vector3.One, m), probe.TransformPoint(Vector3.One), 1e-3f);
            Approx.Equal(new Vector3(1f, 2f, 3f), probe.InverseTransformPoint(probe.TransformPoint(new Vector3(1f, 2f, 3f))), 1e-3f);
        }
    }

    static Matrix4x4 WorldMatrix(Transform t)
    {
        // Vectors multiply from the left, so the leftmost matrix acts first: scale, rotation,
        // translation, then the parent's matrix on the right. Quaternions in Fresh compose the
        // other way round.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent == null ? local : local * WorldMatrix(t.Parent);
    }

    [Fact]
    public void Moving_an_ancestor_moves_a_descendant_read_before()
    {
        var a = Node("a");
        var b = Node("b", a);
        var c = Node("c", b);
        c.LocalPosition = new Vector3(1f, 0f, 0f);
        // This read matters: it gives c a world pose that the edits below must invalidate. Without
        // it the test could pass with broken marking.
        Approx.Equal(new Vector3(1f, 0f, 0f), c.Position);

        b.LocalPosition = new Vector3(0f, 1f, 0f);   // b dirty, c dirty
        a.LocalPosition = new Vector3(0f, 0f, 1f);   // a dirty; b already dirty
        Approx.Equal(new Vector3(1f, 1f, 1f), c.Position);

        a.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // Seen from a, c is at (1, 1, 0); a quarter turn about z gives (-1, 1, 0), and a's own
        // position adds 1 in z.
        Approx.Equal(new Vector3(-1f, 1f, 1f), c.Position);
        Approx.Equal(new Vector3(0f, 1f, 0f), c.Right);
    }

    [Fact]
    public void Directions_follow_the_rotation()
    {
        var t = Node("t");
        // A quarter turn about y takes z to x, and x to -z.
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        Approx.Equal(new Vector3(1f, 0f, 0f), t.Forward);
        Approx.Equal(new Vector3(0f, 0f, -1f), t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);
        Approx.Equal(Vector3.UnitZ, t.InverseTransformDirection(t.TransformDirection(Vector3.UnitZ)));

        t.Position = new Vector3(1f, 1f, 1f);
        // The target is straight above, so the direction is parallel to the y axis and the roll is
        // not settled by it; Forward alone is checked.
        t.LookAt(new Vector3(1f, 5f, 1f));
        Approx.Equal(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Children_are_found_by_path_and_keep_their_sibling_order()
    {
        var root = Node("root");
        var a = Node("a", root);
        var b = Node("b", root);
        var deep = Node("deep", b);

        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        // Find matches a path from the node's own children and does not search deeper levels for a
        // bare name.
        Assert.Null(root.Find("deep"));

        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        Assert.Equal(1, a.GetSiblingIndex());
        // A negative index is clamped to the first place instead of throwing.
        a.SetSiblingIndex(-5);
        Assert.Equal(new[] { a, b }, root.Children);
        Assert.Same(root, deep.Root);
    }
}

/// <summary>Angles and vectors with the engine's conventions.</summary>
public class MathXTests
{
    // A positive angle about z turns x towards y; Euler angles apply z, then x, then y.
    [Theory]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]   // z first: x -> y, then x: y -> z
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]   // x first: y -> z, then y: z -> x
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void Euler_angles_turn_in_the_engine_order(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // Row (0, 90, 90) shows why order matters: z first takes x to y, which the y turn then
        // leaves alone. With y first, x would end at -z.
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), MathX.Euler(ex, ey, ez));
        Approx.Equal(new Vector3(rx, ry, rz), turned);
    }

    // Angles in, the canonical [0, 360) angles out (gimbal lock folds y into one angle and z into zero).
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(45f, 400f, 720f, 45f, 40f, 0f)]
    [InlineData(89f, 120f, 200f, 89f, 120f, 200f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(90f, 50f, 20f, 90f, 30f, 0f)]
    [InlineData(-90f, 30f, 0f, 270f, 30f, 0f)]
    [InlineData(0f, 0f, -0.00001f, 0f, 0f, 0f)]
    public void Euler_angles_read_back_canonical(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.ToEuler(q);

        // Row (90, 50, 20) reads back as (90, 30, 0): with x at 90, y and z turn about the same
        // line and just their difference, 50 - 20, counts.
        Approx.Equal(new Vector3(ex, ey, ez), back, 0.05f);
        Approx.Equal(q, MathX.Euler(back));
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_angles_of_many_rotations_read_back_to_the_same_rotation()
    {
        var rng = new SharedRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            var q = MathX.Euler(rng.Range(-360f, 360f), rng.Range(-360f, 360f), rng.Range(-360f, 360f));
            var back = MathX.ToEuler(q);
            // Rotations are compared, not angles, since several angle sets give one rotation:
            // (100, 0, 0) is the same turn as (80, 180, 180).
            Approx.Equal(q, MathX.Euler(back), 1e-3f);
            Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(-0.00001f, 0f)]
    [InlineData(-1e-7f, 0f)]
    [InlineData(-360f, 0f)]
    public void Wrap360_lands_in_0_to_360(float angle, float expected)
    {
        float wrapped = MathX.Wrap360(angle);
        Assert.Equal(expected, wrapped, 3);
        // Guards against rounding up to 360: floats near there are about 0.00003 apart, so 360 -
        // 0.00001 rounds to exactly 360, which must come out as 0.
        Assert.InRange(wrapped, 0f, 359.9999f);
    }

    /// <summary>
    /// From 10 to 350 the plain difference is 340, which wraps to -20. A half turn could take
    /// either sign; the rows fix it at +180, whichever way the angles are given.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(90f, -90f, 180f)]
    [InlineData(720f, 45f, 45f)]
    [InlineData(30f, 30f, 0f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(from, to), 3);

    [Theory]
    [InlineData(-0.5f, 2f, 2f)]
    [InlineData(0f, 2f, 2f)]
    [InlineData(0.25f, 2f, 3f)]
    [InlineData(1f, 2f, 6f)]
    [InlineData(1.5f, 2f, 6f)]
    public void Lerp_clamps_its_fraction_and_LerpUnclamped_does_not(float t, float a, float expected)
    {
        Assert.Equal(expected, MathX.Lerp(a, 6f, t), 5);
        // At t = 1.5 from 2 to 6 the unclamped result is 8, where Lerp stops at 6; at t = -0.5 it
        // is 0, where Lerp stays at 2.
        Assert.Equal(a + (6f - a) * t, MathX.LerpUnclamped(a, 6f, t), 5);
        Assert.Equal(Math.Clamp(t, 0f, 1f), MathX.Clamp01(t));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.000009f, true)]
    [InlineData(0.00001f, true)]
    [InlineData(0.00002f, false)]
    [InlineData(3f, false)]
    public void Vectors_not_longer_than_the_epsilon_normalise_to_zero(float length, bool zero)
    {
        // (0.6, 0.8) has length 1, so the product is as long as the parameter says. The row at
        // 0.00001 puts the limit itself on the zero side.
        var v3 = new Vector3(0f, 0.6f, 0.8f) * length;
        var v2 = new Vector2(0.6f, 0.8f) * length;
        if (zero)
        {
            Assert.Equal(Vector3.Zero, v3.Normalized());
            Assert.Equal(Vector2.Zero, v2.Normalized());
        }
        else
        {
            Assert.Equal(1f, v3.Normalized().Length(), 4);
            Assert.Equal(1f, v2.Normalized().Length(), 4);
        }
    }

    /// <summary>
    /// The limit applies to the squared distance: 0.000005 squared is 2.5e-11, below 1e-10, while
    /// 0.00002 squared is 4e-10. The offset is in y because floats near 100 are too coarse to hold
    /// it in x.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.000005f, true)]
    [InlineData(0.00002f, false)]
    public void Positions_are_equal_within_a_squared_distance_of_1e10(float offset, bool equal)
        => Assert.Equal(equal, MathX.ApproximatelyEqual(new Vector3(100f, 0f, 0f), new Vector3(100f, offset, 0f)));

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, -1f)]
    [InlineData(0f, 1f, 0f)]    // along up: still a valid rotation
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        // The directions are not unit vectors in all rows, so the expected value is normalised
        // here; the function has to cope with any length.
        Approx.Equal(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(1f, q.Length(), 4);
        // Along the up axis the turned y axis must end up level, so the check is skipped there.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f)
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f, "up stays up");
    }

    /// <summary>
    /// A zero vector has no direction, and normalising it would give NaN, so the exact identity is
    /// required instead.
    /// </summary>
    [Fact]
    public void LookRotation_of_a_zero_direction_is_the_identity()
        => Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));

}
