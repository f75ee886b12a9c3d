using System.Numerics;
using Vorlith.Platform;

namespace Vorlith.Platform.Tests.Physics;

/// <summary>
/// Jitter meets shape pairs in an order of its own: its pair set is hashed with a seed .NET picks afresh in
/// every process, on tree nodes that are recycled as bodies come and go. What a contact callback says must
/// not follow that order, or the same game would hear different things from run to run.
/// </summary>
public class ContactOrderTests
{
    /// <summary>
    /// A body on two feet lands flat (both feet touch in the same step), then is lifted away (both let go
    /// in the same step). Before it, <paramref name="history"/> bodies are made and removed: their tree
    /// nodes are handed out again, so Jitter makes the two contacts in another order.
    /// </summary>
    static (string Enter, string Exit, ContactPoint[] Points) LandAndLift(int history)
    {
        using var s = new PhysicsScene();
        var scratch = new List<GameObject>();
        for (int i = 0; i < history; i++) scratch.Add(s.Ball("Scratch", new Vector3(50f + 2f * i, 50f, 0f)));
        s.Frames(1);
        foreach (var o in scratch) Component.Destroy(o);
        s.Frames(1);

        var floor = s.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var body = s.Engine.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, 1f, 0f);
        body.AddComponent<RigidBody>();
        s.Box("Left", new Vector3(-1f, 1f, 0f), new Vector3(0.5f), parent: body.Transform);
        s.Box("Right", new Vector3(1f, 1f, 0f), new Vector3(0.5f), parent: body.Transform);
        s.Frames(100);
        var enter = Assert.Single(floorLog.Entries);

        body.Transform.Position = new Vector3(0f, 5f, 0f);
        s.Frames(2);
        Assert.Equal(2, floorLog.Entries.Count);
        var exit = floorLog.Entries[1];
        Assert.False(exit.Enter);
        return (enter.Collider!.GameObject.Name, exit.Collider!.GameObject.Name, enter.Contacts);
    }

    [Fact]
    public void A_compound_body_touching_with_two_colliders_at_once_is_heard_alike_whatever_order_Jitter_made_the_contacts_in()
    {
        var runs = Enumerable.Range(0, 10).Select(LandAndLift).ToList();
        // The shape pair made first in creation order speaks for the pair, on the way in and out.
        Assert.All(runs, r => Assert.Equal(("Left", "Left"), (r.Enter, r.Exit)));
        Assert.All(runs, r => Assert.Equal(runs[0].Points, r.Points));
    }

    /// <summary>Appends every callback of its object to one list shared by the scene, in delivery order.</summary>
    sealed class SharedLog : Component
    {
        public List<string> Into = null!;

        protected internal override void OnCollisionEnter(Collision c) => Into.Add($"{Engine.Physics.StepCount} {GameObject.Name} + {c.GameObject.Name}");
        protected internal override void OnCollisionExit(Collision c) => Into.Add($"{Engine.Physics.StepCount} {GameObject.Name} - {c.GameObject.Name}");
    }

    /// <summary>
    /// A pile of balls big enough for the step and the dispatch to fetch ahead: they land on a floor and on each
    /// other, a row is switched off and another lifted away. Every callback, in the order heard, then every pose.
    /// </summary>
    static List<string> Pile(bool fetchAhead)
    {
        bool was = Prefetch.Enabled;
        Prefetch.Enabled = fetchAhead;
        try
        {
            using var s = new PhysicsScene();
            var log = new List<string>();
            s.Floor().AddComponent<SharedLog>(l => l.Into = log);
            var balls = new List<GameObject>();
            for (int i = 0; i < Prefetch.LongLoop + 50; i++)
            {
                var ball = s.Ball($"Ball{i}", new Vector3(-9f + i % 18, 0.5f + 1.05f * (i / 18), (i / 18 % 2) * 0.3f));
                if (i % 3 != 0) ball.AddComponent<SharedLog>(l => l.Into = log);
                balls.Add(ball);
            }
            s.Frames(60);
            for (int i = 0; i < 18; i++) balls[i].SetActive(false);
            for (int i = 18; i < 36; i++) balls[i].Transform.Position += new Vector3(0f, 40f, 0f);
            s.Frames(20);
            foreach (var ball in balls) log.Add($"{ball.Name} at {ball.Transform.Position} turned {ball.Transform.Rotation}");
            return log;
        }
        finally { Prefetch.Enabled = was; }
    }

    [Fact]
    public void A_world_big_enough_to_fetch_ahead_moves_and_hears_everything_as_without_fetching()
    {
        var plain = Pile(fetchAhead: false);
        var fetched = Pile(fetchAhead: true);
        Assert.Contains(plain, l => l.Contains(" + "));
        Assert.Contains(plain, l => l.Contains(" - "));
        Assert.Equal(plain, fetched);
    }
}
