using System.Numerics;

namespace Vorlith.Platform.Tests.Core;

/// <summary>
/// What per-frame code keeps between frames to skip work must give exactly what the work would: a held
/// position the same bits as the Position setter, a kept rectangle or canvas the same component as the search.
/// </summary>
public class KeptLookupTests
{
    readonly Engine _engine = new();

    static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):X8} {BitConverter.SingleToInt32Bits(v.Y):X8} {BitConverter.SingleToInt32Bits(v.Z):X8}";

    // Two copies of one tree take the same edits; one places its follower through the hold, the other with
    // the setter. Whatever moved in between (the parent, the follower itself, its place in the tree), the
    // two must stay bit for bit alike, -0 against 0 included.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_held_position_is_bit_for_bit_what_the_setter_gives_through_random_edits(int seed)
    {
        var random = new Random(seed);
        (Transform a, Transform b, Transform follower) Tree(string name)
        {
            var a = _engine.CreateObject(name + "A").Transform;
            var b = _engine.CreateObject(name + "B", a).Transform;
            var follower = _engine.CreateObject(name + "Follower", a).Transform;
            _engine.CreateObject(name + "Child", follower);
            return (a, b, follower);
        }
        var held = Tree("held");
        var plain = Tree("plain");
        var hold = new PositionHold();
        float[] values = [0f, -0f, 0.5f, 1f / 3f, -2.25f];
        float V() => values[random.Next(values.Length)];
        var point = Vector3.Zero;
        for (int step = 0; step < 3000; step++)
        {
            int edit = random.Next(8);
            var position = new Vector3(V(), V(), V());
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, V());
            var scale = new Vector3(1f + V() * 0.1f);
            bool keepsWorld = random.Next(2) == 0;
            foreach (var (a, b, follower) in new[] { held, plain })
            {
                switch (edit)
                {
                    case 0: a.LocalPosition = position; break;
                    case 1: a.LocalRotation = rotation; break;
                    case 2: a.LocalScale = scale; break;
                    case 3: follower.LocalPosition = position; break;
                    case 4: follower.SetParent(follower.Parent == a ? b : a, keepsWorld); break;
                    case 5: b.LocalPosition = position; break;
                }
            }
            if (edit >= 6) point = random.Next(3) == 0 ? point : new Vector3(V(), V(), V());
            hold.Set(held.follower, point);
            plain.follower.Position = point;
            Assert.Equal(Bits(plain.follower.LocalPosition), Bits(held.follower.LocalPosition));
            Assert.Equal(Bits(plain.follower.Position), Bits(held.follower.Position));
            Assert.Equal(Bits(plain.follower.GetChild(0).Position), Bits(held.follower.GetChild(0).Position));
        }
    }

    // Rectangles, canvases and groups come and go: added twice on one object, destroyed (first marked, then
    // removed at the frame's end), added again. Whenever asked, the kept one is the one the search finds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_kept_rectangle_canvas_and_group_are_always_the_ones_the_search_finds(int seed)
    {
        var random = new Random(seed);
        var objects = Enumerable.Range(0, 4).Select(i => _engine.CreateObject($"o{i}")).ToArray();
        for (int step = 0; step < 600; step++)
        {
            var obj = objects[random.Next(objects.Length)];
            var components = obj.Components.Where(c => !c.Destroyed).ToArray();
            switch (random.Next(7))
            {
                case 0: obj.AddComponent<RectTransform>(); break;
                case 1: obj.AddComponent<Canvas>(); break;
                case 2: obj.AddComponent<Host>(); break;
                case 5: obj.AddComponent<CanvasGroup>(g => g.Enabled = random.Next(3) > 0); break;
                case 3 when components.Length > 0:
                    _engine.Lifecycle.Destroy(components[random.Next(components.Length)]);
                    break;
                case 4 when components.Length > 0:
                    // As during OnDestroy, or on an object being torn down: destroyed, still listed.
                    components[random.Next(components.Length)].Destroyed = true;
                    break;
                default: _engine.Frames(1); break;
            }
            // Not after every step: a read finds the kept one again, which would hide a wrong one kept on an add.
            if (random.Next(4) != 0) continue;
            foreach (var o in objects)
            {
                Assert.Same(o.GetComponent<RectTransform>(), o.RectTransformOrNull);
                Assert.Same(o.GetComponent<Canvas>(), o.CanvasOrNull);
                Assert.Same(o.Components.FirstOrDefault(c => c is CanvasGroup { Enabled: true, IsDestroyed: false }), CanvasGroup.Find(o));
            }
        }
    }

    [Fact]
    public void The_solver_warm_up_finds_the_physics_contact_solver()
    {
        var names = SolverWarmUp.Methods().Select(m => m.DeclaringType!.Name + "." + m.Name).ToArray();
        Assert.Contains(names, n => n.StartsWith("Contact.Iterate", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("Contact.PrepareForIteration", StringComparison.Ordinal));
    }
}
