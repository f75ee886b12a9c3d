/*
 * Tests scene loads, the persistent scene, object templates, and the pool that stocks and reuses
 * copies built from them. SceneTests registers two scenes whose builders add a probe, and compares
 * the callbacks the probes write to the trace. PoolTests builds objects through Prefab delegates,
 * several of which count in _built and number their probes, so a test can see which copy came out
 * and whether one was built for it. Trace.Take returns the lines gathered since the last take, so
 * tests call it before an action to shed earlier output.
 */
using System.Numerics;

namespace Vorlith.Platform.Tests.Core;

/// <summary>Scene loading, persistent objects, templates and the object pool.</summary>
public class SceneTests
{
    readonly Engine _engine = new();
    readonly Trace _trace = new();
    readonly int _menu, _game;

    public SceneTests()
    {
        // The builder runs when the scene is loaded, not here. Register returns the build index, 0
        // for the first scene and 1 for the second.
        _menu = _engine.Scenes.Register(new SceneDefinition("Menu", e => e.Add(new Probe(_trace, "menu"), "menu")));
        _game = _engine.Scenes.Register(new SceneDefinition("Game", e => e.Add(new Probe(_trace, "game"), "game")));
    }

    [Fact]
    public void Loading_destroys_the_old_scene_keeps_persistent_objects_and_builds_the_new_one()
    {
        _engine.Scenes.LoadScene(_menu);
        var keeper = _engine.Add(new Probe(_trace, "keeper"), "keeper");
        var keptChild = _engine.Add(new Probe(_trace, "keptChild"), "keptChild", keeper.Transform);
        // Moves the whole tree under keeper to the persistent scene, which is why keptChild stays
        // alive without a call of its own.
        Component.DontDestroyOnLoad(keeper.GameObject);
        var loaded = new List<string>();
        _engine.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        _engine.Frames(2);
        _trace.Take();

        _engine.Scenes.LoadScene("Game");

        // LoadScene does its work before it returns: the old probe is disabled and destroyed
        // before the new one wakes, all without a frame. Start waits for the next frame.
        Assert.Equal(new[] { "menu.OnDisable", "menu.OnDestroy", "game.Awake", "game.OnEnable" }, _trace.Take());
        Assert.Equal(new[] { "Game" }, loaded);
        Assert.Equal("Game", _engine.Scenes.Active.Name);
        Assert.Equal(_game, _engine.Scenes.Active.BuildIndex);
        Assert.Equal(new[] { "game" }, _engine.Scenes.Active.Roots.Select(r => r.Name));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(_engine.Scenes.Persistent, keeper.GameObject.Scene);
        Assert.Same(_engine.Scenes.Persistent, keptChild.GameObject.Scene);
        Assert.Contains(keptChild.GameObject, _engine.Scenes.AllObjects());

        _engine.Frames(1);
        // The filter ".Update" with its dot leaves out LateUpdate and FixedUpdate. The persistent
        // objects update before the new scene's, and they do not start a second time.
        Assert.Equal(new[] { "game.Start", "keeper.Update", "keptChild.Update", "game.Update" },
            _trace.Take().Where(l => l.EndsWith("Start") || l.EndsWith(".Update")));

        _engine.Scenes.LoadScene(_menu);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal(new[] { "game.OnDisable", "game.OnDestroy", "menu.Awake", "menu.OnEnable" }, _trace.Take());
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_activation_is_allowed()
    {
        _engine.Scenes.LoadScene(_menu);
        _trace.Take();
        var op = _engine.Scenes.LoadSceneAsync(_game);
        op.AllowSceneActivation = false;
        int completed = 0;
        op.Completed += _ => completed++;
        // Asking again for the scene that is already loading returns the operation in progress and
        // does not begin a second load.
        Assert.Same(op, _engine.Scenes.LoadSceneAsync(_game));

        var progress = new List<float>();
        for (int i = 0; i < _engine.Scenes.LoadFrames + 5; i++)
        {
            _engine.Frames(1);
            progress.Add(op.Progress);
        }

        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.True(progress[0] > 0f);
        // Progress reaches 0.9 in frame number LoadFrames, index LoadFrames - 1 in the list, and
        // stays there while activation is held back. The old scene remains the active one
        // meanwhile.
        Assert.All(progress.Skip(_engine.Scenes.LoadFrames - 1), p => Assert.Equal(0.9f, p, 5));
        Assert.False(op.IsDone);
        Assert.True(_engine.Scenes.IsLoading);
        Assert.Equal("Menu", _engine.Scenes.Active.Name);
        Assert.DoesNotContain(_trace.Lines, l => l.StartsWith("game.") || l.StartsWith("menu.OnDestroy"));

        op.AllowSceneActivation = true;
        _engine.Frames(1);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.False(_engine.Scenes.IsLoading);
        Assert.Equal("Game", _engine.Scenes.Active.Name);
        Assert.Contains("menu.OnDestroy", _trace.Lines);
        _engine.Frames(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_allowed_background_load_activates_once_loaded()
    {
        var op = _engine.Scenes.LoadSceneAsync(_game);
        // Loading takes LoadFrames frames and the swap one more, so after exactly LoadFrames the
        // operation is at 0.9 and not done.
        _engine.Frames(_engine.Scenes.LoadFrames);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 5);
        _engine.Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal("Game", _engine.Scenes.Active.Name);
    }

    /// <summary>
    /// The constructor registers indices 0 and 1, so -1 and 2 are the nearest values outside the
    /// range. Both kinds of load refuse them, and the refused background load leaves IsLoading
    /// false.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_an_unknown_index_fails_clearly(int index)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Scenes.LoadScene(index));
        Assert.Contains(index.ToString(), e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Scenes.LoadSceneAsync(index));
        Assert.False(_engine.Scenes.IsLoading);
    }

    [Fact]
    public void Loading_an_unknown_name_names_it()
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => _engine.Scenes.LoadScene("Shop"));
        Assert.Contains("Shop", e.Message);
    }

    [Fact]
    public void A_scene_loaded_from_an_update_stops_the_old_scene_mid_frame()
    {
        _engine.Scenes.LoadScene(_menu);
        var loader = _engine.Add(new Probe(_trace, "loader"));
        var after = _engine.Add(new Probe(_trace, "after"));
        _engine.Frames(1);
        _trace.Take();
        // The loader was added first, so its Update runs first and the load destroys the second
        // probe ahead of its turn; that probe must get neither Update nor LateUpdate in this
        // frame. The new scene's object gets its Start and Update from the next frame on.
        loader.When = (_, cb) => { if (cb == "Update") _engine.Scenes.LoadScene(_game); };

        _engine.Frames(1);

        var lines = _trace.Take();
        Assert.DoesNotContain("after.Update", lines);
        Assert.DoesNotContain("after.LateUpdate", lines);
        Assert.Contains("after.OnDestroy", lines);
        Assert.True(loader.IsDestroyed);
        _engine.Frames(1);
        Assert.Equal(new[] { "game.Start", "game.Update" }, _trace.Take().Where(l => l.EndsWith("Start") || l.EndsWith(".Update")));
    }

    [Fact]
    public void A_load_asked_for_while_objects_are_being_destroyed_completes()
    {
        _engine.Scenes.LoadScene(_menu);
        var quitter = _engine.Add(new Probe(_trace, "quitter"));
        var bystander = _engine.Add(new Probe(_trace, "bystander"));
        var alsoDoomed = _engine.Add(new Probe(_trace, "alsoDoomed"));
        // A load from inside OnDestroy re-enters destruction: bystander is marked here and its
        // scene is torn down by the load, and alsoDoomed was already marked for the same frame.
        // Each must still get OnDestroy exactly once, so whichever path comes second has to skip
        // it.
        quitter.When = (_, cb) =>
        {
            if (cb != "OnDestroy") return;
            Component.Destroy(bystander);
            _engine.Scenes.LoadScene(_game);
        };
        _engine.Frames(1);

        Component.Destroy(quitter.GameObject);
        Component.Destroy(alsoDoomed.GameObject);
        _engine.Frames(1);

        Assert.Equal("Game", _engine.Scenes.Active.Name);
        Assert.True(bystander.IsDestroyed);
        Assert.True(alsoDoomed.IsDestroyed);
        Assert.Single(_trace.Lines, "alsoDoomed.OnDestroy");
        Assert.Single(_trace.Lines, "bystander.OnDestroy");
        Assert.Equal(new[] { "game" }, _engine.Scenes.Active.Roots.Select(r => r.Name));
        _engine.Frames(1);
        Assert.Contains("game.Update", _trace.Lines);
    }

    [Fact]
    public void A_child_let_go_by_a_persistent_object_after_a_load_belongs_to_a_live_scene()
    {
        var keeper = _engine.Host("keeper");
        var child = _engine.Add(new Probe(_trace, "child"), "child", keeper.Transform);
        Component.DontDestroyOnLoad(keeper.GameObject);
        // This load destroys the scene the child was created in. Once let go, the child must join
        // the scene active now; the next load then destroys it, which shows that it is a plain
        // member of that scene.
        _engine.Scenes.LoadScene(_menu);

        child.Transform.SetParent(null);
        Assert.False(child.GameObject.IsPersistent);
        Assert.Contains(child.GameObject, _engine.Scenes.AllObjects());
        Assert.Same(child.GameObject, _engine.Scenes.Find("child"));

        _engine.Scenes.LoadScene(_game);
        Assert.True(child.IsDestroyed);
        Assert.Contains("child.OnDestroy", _trace.Lines);
        Assert.False(keeper.IsDestroyed);
    }

    [Fact]
    public void Objects_created_under_a_persistent_object_report_its_scene()
    {
        var keeper = _engine.Host("keeper");
        Component.DontDestroyOnLoad(keeper.GameObject);
        _engine.Scenes.LoadScene(_menu);

        // The scene comes from the parent here, not from the active scene Menu.
        var late = _engine.CreateObject("late", keeper.Transform);

        Assert.Same(_engine.Scenes.Persistent, late.Scene);
        Assert.True(late.IsPersistent);
    }

    [Fact]
    public void Find_looks_through_live_active_objects_by_name_and_tag()
    {
        _engine.Scenes.LoadScene(_menu);
        var tagged = _engine.CreateObject("tagged");
        tagged.Tag = "Player";
        var hidden = _engine.CreateObject("hidden");
        hidden.SetActive(false);

        Assert.Same(tagged, _engine.Scenes.FindWithTag("Player"));
        // Inactive objects are skipped by Find even though they are alive. A destroyed one is gone
        // from the tag search after a frame.
        Assert.Null(_engine.Scenes.Find("hidden"));
        Assert.Same(_engine.Scenes.Active.Roots[0], _engine.Scenes.Find("menu"));
        Component.Destroy(tagged);
        _engine.Frames(1);
        Assert.Null(_engine.Scenes.FindWithTag("Player"));
    }
}

/// <summary>Templates and the pool built on them.</summary>
public class PoolTests
{
    readonly Engine _engine = new();
    readonly Trace _trace = new();
    readonly Prefab _ball;
    int _built;

    public PoolTests()
    {
        // The count goes into the names, so Ball2 with probe b2 is the second copy built. The
        // builder receives the parent to build under and must return the root of its tree.
        _ball = new Prefab(_engine, "Ball", (e, parent) =>
        {
            _built++;
            var obj = e.CreateObject($"Ball{_built}", parent);
            obj.AddComponent(new Probe(_trace, $"b{_built}"));
            e.CreateObject("Shine", obj.Transform);
            return obj;
        });
        _engine.Scenes.Register(new SceneDefinition("A", _ => { }));
    }

    [Fact]
    public void A_template_builds_a_fresh_tree_placed_in_world_space()
    {
        var parent = _engine.CreateObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.EulerAngles = new Vector3(0f, 0f, 90f);
        parent.LocalScale = new Vector3(2f);

        // The position and rotation are in world space. Read as local values under this parent,
        // (1, 2, 0) would be doubled to (2, 4, 0), turned a quarter counterclockwise to (-4, 2, 0)
        // and shifted to (6, 2, 0).
        var a = GameObject.Instantiate(_ball, new Vector3(1f, 2f, 0f), MathX.Euler(0f, 0f, 30f), parent);
        var b = _ball.Instantiate();

        Assert.NotSame(a, b);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Same(parent, a.Transform.Parent);
        Approx.Equal(new Vector3(1f, 2f, 0f), a.Transform.Position);
        Approx.Equal(MathX.Euler(0f, 0f, 30f), a.Transform.Rotation);
        Assert.Null(b.Transform.Parent);
        Assert.Equal("Ball", _ball.ToString());
    }

    [Fact]
    public void A_template_that_ignores_the_parent_still_lands_under_it()
    {
        var loose = new Prefab(_engine, "Loose", (e, _) => e.CreateObject("loose"));
        var parent = _engine.CreateObject("parent").Transform;

        // The builder leaves its object at the root, so Instantiate has to move it under the
        // parent itself, and then it is no longer among the scene's roots.
        var obj = loose.Instantiate(Vector3.One, Quaternion.Identity, parent);

        Assert.Same(parent, obj.Transform.Parent);
        Approx.Equal(Vector3.One, obj.Transform.Position);
        Assert.DoesNotContain(obj, _engine.Scenes.Active.Roots);
    }

    [Fact]
    public void Prewarmed_copies_wait_inactive_and_are_handed_out_and_taken_back()
    {
        _engine.Pool.Prewarm(_ball, 3);
        Assert.Equal(3, _built);
        Assert.Equal(3, _engine.Pool.CountInactive(_ball));
        Assert.Equal(0, _engine.Pool.CountActive(_ball));
        // Drops what the prewarm logged, so the OnEnable counted below comes from Get.
        _trace.Take();

        var parent = _engine.CreateObject("parent").Transform;
        var got = _engine.Pool.Get(_ball, new Vector3(0f, 5f, 0f), Quaternion.Identity, parent);

        Assert.Equal(3, _built);
        Assert.True(got.ActiveInHierarchy);
        Assert.Same(parent, got.Transform.Parent);
        Approx.Equal(new Vector3(0f, 5f, 0f), got.Transform.Position);
        Assert.Equal(2, _engine.Pool.CountInactive(_ball));
        Assert.Equal(1, _engine.Pool.CountActive(_ball));
        Assert.Single(_trace.Take(), l => l.EndsWith("OnEnable"));

        // Release deactivates the copy and takes it off its parent, so the parent's later fate
        // does not reach it. The next Get hands out this very copy, the last one returned.
        _engine.Pool.Release(got);
        Assert.False(got.ActiveSelf);
        Assert.Null(got.Transform.Parent);
        Assert.Equal(3, _engine.Pool.CountInactive(_ball));
        Assert.Equal(0, _engine.Pool.CountActive(_ball));
        Assert.Same(got, _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Copies_prewarmed_asleep_wake_only_when_handed_out_and_go_with_their_scene()
    {
        var body = new Prefab(_engine, "Body", (e, parent) =>
        {
            _built++;
            var obj = e.CreateObject($"Body{_built}", parent);
            obj.AddComponent(new Probe(_trace, $"b{_built}"));
            obj.AddComponent<RigidBody>();
            obj.AddComponent<SphereCollider>();
            return obj;
        });
        _engine.Scenes.LoadScene(0);
        // A baseline, so the checks count only the bodies added from here: sleeping copies add
        // none, and one joins when a copy is handed out.
        int bodies = _engine.Physics.BodyCount;

        _engine.Pool.PrewarmAsleep(body, 2);
        _engine.Frames(2);
        Assert.Equal(2, _built);
        Assert.Empty(_trace.Take());
        Assert.Equal(bodies, _engine.Physics.BodyCount);
        Assert.Equal(2, _engine.Pool.CountInactive(body));
        int roots = _engine.Scenes.Active.Roots.Count;

        // Handed out, a copy wakes as it joins the scene, as one built at that moment would, then is placed.
        var got = _engine.Pool.Get(body, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        Assert.Equal(2, _built);
        Assert.True(got.ActiveInHierarchy);
        Assert.False(got.IsPersistent);
        // The copy built last is handed out first. Its Awake comes now and not at PrewarmAsleep,
        // and Start follows in the next frame.
        Assert.Equal(["b2.Awake", "b2.OnEnable"], _trace.Take());
        Assert.Equal(bodies + 1, _engine.Physics.BodyCount);
        Assert.Same(got, _engine.Scenes.Active.Roots[^1]);
        Assert.Equal(roots + 1, _engine.Scenes.Active.Roots.Count);
        Approx.Equal(new Vector3(1f, 2f, 0f), got.Transform.Position);
        _engine.Frames(1);
        Assert.Contains("b2.Start", _trace.Take());
        Assert.Equal(1, _engine.Pool.CountInactive(body));
        Assert.Equal(1, _engine.Pool.CountActive(body));

        // The next scene takes the waiting copy with it, unwoken: no OnDestroy for what never woke.
        _engine.Scenes.LoadScene(0);
        Assert.Equal(0, _engine.Pool.CountInactive(body) + _engine.Pool.CountActive(body));
        Assert.Equal(["b2.OnDisable", "b2.OnDestroy"], _trace.Take());
        // The load empties the stock but the template stays usable: asleep copies can be stocked
        // again for the new scene.
        _engine.Pool.PrewarmAsleep(body, 1);
        Assert.Equal(1, _engine.Pool.CountInactive(body));
        Assert.True(_engine.Pool.Get(body, Vector3.Zero, Quaternion.Identity).ActiveInHierarchy);
    }

    [Fact]
    public void A_reserve_goes_out_only_once_the_stock_is_spent_and_its_copies_are_the_pool_s_from_then_on()
    {
        var body = new Prefab(_engine, "Body", (e, parent) =>
        {
            _built++;
            var obj = e.CreateObject($"Body{_built}", parent);
            obj.AddComponent(new Probe(_trace, $"b{_built}"));
            obj.AddComponent<RigidBody>();
            return obj;
        });
        _engine.Scenes.LoadScene(0);
        _engine.Pool.PrewarmAsleep(body, 1);
        _engine.Pool.ReserveAsleep(body, 2);
        _engine.Frames(1);
        Assert.Empty(_trace.Take());
        // The stock and the reserve are counted apart; reserve copies do not show in
        // CountInactive.
        Assert.Equal((1, 2), (_engine.Pool.CountInactive(body), _engine.Pool.CountReserved(body)));

        // The stock first, then the reserve (the last built first), then a copy built on demand.
        var names = new List<string>();
        for (int i = 0; i < 4; i++) names.Add(_engine.Pool.Get(body, Vector3.Zero, Quaternion.Identity).Name);
        Assert.Equal(["Body1", "Body3", "Body2", "Body4"], names);
        Assert.Equal(["b1.Awake", "b1.OnEnable", "b3.Awake", "b3.OnEnable", "b2.Awake", "b2.OnEnable", "b4.Awake", "b4.OnEnable"], _trace.Take());
        // Three copies were waiting, one in stock and two in reserve, so just the fourth Get built
        // one. Copies drawn from the reserve are not counted as built on demand.
        Assert.Equal(1, _engine.Pool.CountBuiltOnDemand(body));
        Assert.Equal(4, _engine.Pool.CountActive(body));

        // A copy from the reserve comes back like any other, and only once.
        var fromReserve = _engine.Scenes.Active.Roots.First(r => r.Name == "Body3");
        // ReturnToScene takes a copy back once; the second call throws because the copy is already
        // waiting. The next Get hands it out again before anything new is built.
        _engine.Pool.ReturnToScene(fromReserve);
        Assert.Throws<InvalidOperationException>(() => _engine.Pool.ReturnToScene(fromReserve));
        Assert.Same(fromReserve, _engine.Pool.Get(body, Vector3.Zero, Quaternion.Identity));

        // Waiting reserve copies go with their scene.
        _engine.Pool.ReserveAsleep(body, 1);
        _engine.Scenes.LoadScene(0);
        Assert.Equal(0, _engine.Pool.CountReserved(body));
    }

    /// <summary>
    /// What a stocked copy makes ahead (its label's rectangle, its body's record, a wrapper made at its start)
    /// must leave every order as an unwoken copy that made nothing ahead has it: callbacks, components, frame
    /// calls, the scene's tree.
    /// </summary>
    [Fact]
    public void A_stocked_copy_joins_play_in_every_order_of_an_unwoken_copy_that_made_nothing_ahead()
    {
        // Runs the same scene with a stocked copy or with one kept asleep under an inactive
        // holder, and returns the callbacks and a text picture of the tree. It is static and makes
        // its own engine and trace, so the two runs share nothing.
        static (string[] Calls, string Layout) Play(bool stocked)
        {
            var engine = new Engine();
            var trace = new Trace();
            var jelly = new Prefab(engine, "Jelly", (e, parent) =>
            {
                var obj = e.CreateObject("Jelly", parent);
                obj.AddComponent(new Probe(trace, "jelly"));
                obj.AddComponent<RigidBody>();
                obj.AddComponent<SphereCollider>();
                obj.AddComponent<Wraps>();
                var label = e.CreateObject("Label", obj.Transform);
                label.AddComponent<Image>();
                label.AddComponent(new Probe(trace, "label"));
                return obj;
            });
            engine.Scenes.LoadScene(engine.Scenes.Register(new SceneDefinition("Level", _ => { })));
            var cloud = engine.CreateObject("Cloud");
            GameObject? plain = null;
            if (stocked) engine.Pool.PrewarmAsleep(jelly, 2);
            else
            {
                var holder = engine.CreateObject("Pool");
                // An object built under an inactive parent does not wake, which gives a sleeping
                // copy without the pool.
                holder.SetActive(false);
                plain = jelly.Instantiate(holder.Transform);
            }
            engine.Frames(1);
            if (stocked) engine.Pool.Get(jelly, Vector3.One, Quaternion.Identity, cloud.Transform);
            else
            {
                // What the pool does with a waiting copy: it wakes as it joins the scene, then is placed.
                plain!.Transform.SetParent(cloud.Transform, false);
                plain.Transform.Position = Vector3.One;
                plain.Transform.Rotation = Quaternion.Identity;
            }
            engine.Frames(2);
            var mine = engine.Lifecycle.LiveComponents.Where(c => c.Transform.Root == cloud.Transform).Select(c => c.GetType().Name);
            // Writes a tree as name[components](children), recursively, so a Cloud with an empty
            // child Jelly reads Cloud[](Jelly[]()).
            string Tree(Transform t) => $"{t.Name}[{string.Join(",", t.GameObject.Components.Select(c => c.GetType().Name))}]"
                + $"({string.Join(" ", t.Children.Select(Tree))})";
            // The holder named Pool is created in the unstocked run alone, so it is left out of
            // the roots before the two layouts are compared.
            var layout = $"{Tree(cloud.Transform)} live: {string.Join(",", mine)} roots: {string.Join(",", engine.Scenes.Active.Roots.Where(r => r.Name != "Pool").Select(r => r.Name))}";
            // The stocked run still has a second copy waiting, and it must not have a body in the
            // physics world.
            Assert.Equal(1, engine.Physics.BodyCount);
            return (trace.Take(), layout);
        }

        var plain = Play(stocked: false);
        var stocked = Play(stocked: true);
        Assert.Equal(plain.Calls, stocked.Calls);
        Assert.Equal(plain.Layout, stocked.Layout);
        // The label's rectangle is added at its first wake, ahead of the label in the frame; the wrapper is made at the start.
        Assert.Equal("Cloud[](Jelly[](Jelly[Probe,RigidBody,SphereCollider,Wraps](Label[Image,Probe,RectTransform]())))"
            + " live: Probe,RigidBody,SphereCollider,Wraps,RectTransform,Image,Probe roots: Cloud", stocked.Layout);
    }

    /// <summary>Wraps its object in a new parent at its start, as a jelly joining the cloud does; a stocked copy makes the wrapper ahead.</summary>
    sealed class Wraps : Component
    {
        /// <summary>
        /// Holds the wrapper between OnStocked and Start; null for a copy that was not stocked, and
        /// again after Start.
        /// </summary>
        GameObject? _ahead;

        protected internal override void OnStocked() => _ahead ??= GameObject.MakeAhead(Engine);

        protected internal override void Start()
        {
            // Both branches end with a wrapper named like this object under its present parent.
            // The parent is read before SetParent, since afterwards Transform.Parent would be the
            // wrapper itself. The field is cleared because an object can be placed only once.
            var wrapper = _ahead ?? new GameObject(Engine, Name, Transform.Parent);
            _ahead?.Place(Name, Transform.Parent);
            _ahead = null;
            Transform.SetParent(wrapper.Transform, true);
        }
    }

    [Fact]
    public void An_object_made_ahead_is_in_no_scene_until_placed_and_is_placed_once()
    {
        _engine.Scenes.LoadScene(0);
        var ahead = GameObject.MakeAhead(_engine);
        Assert.DoesNotContain(ahead, _engine.Scenes.AllObjects());
        Assert.Null(ahead.Transform.Parent);

        var parent = _engine.CreateObject("Parent");
        ahead.Place("Wrapper", parent.Transform);
        Assert.Equal("Wrapper", ahead.Name);
        Assert.Same(_engine.Scenes.Active, ahead.Scene);
        Assert.Same(ahead.Transform, parent.Transform.GetChild(0));
        Assert.Contains(ahead, _engine.Scenes.AllObjects());

        // Place throws for an object that already has its place, whether it came from MakeAhead or
        // was created in the scene as usual. The refused call leaves the parent as it was.
        Assert.Throws<InvalidOperationException>(() => ahead.Place("Again"));
        Assert.Throws<InvalidOperationException>(() => parent.Place("Again"));
        Assert.Same(parent.Transform, ahead.Transform.Parent);
    }

    [Fact]
    public void An_empty_pool_builds_more()
    {
        var a = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        var b = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(2, _built);
        Assert.Equal(2, _engine.Pool.CountActive(_ball));
    }

    [Fact]
    public void Returning_twice_or_returning_a_stranger_is_an_error()
    {
        var got = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        _engine.Pool.Release(got);

        var twice = Assert.Throws<InvalidOperationException>(() => _engine.Pool.Release(got));
        Assert.Contains("twice", twice.Message);
        // The refused second return must not stock the copy twice, or two later Gets would hand
        // out the same object.
        Assert.Equal(1, _engine.Pool.CountInactive(_ball));

        var stranger = _engine.CreateObject("stranger");
        var e = Assert.Throws<InvalidOperationException>(() => _engine.Pool.Release(stranger));
        Assert.Contains("stranger", e.Message);
    }

    [Fact]
    public void Waiting_copies_survive_a_load_and_copies_in_use_go_with_their_scene()
    {
        _engine.Pool.Prewarm(_ball, 2);
        var inUse = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);

        // The prewarmed copy that still waits survives this load, unlike one from PrewarmAsleep.
        // The one in use belongs to the scene and is destroyed with it, and the pool drops it from
        // the active count.
        _engine.Scenes.LoadScene(0);

        Assert.True(inUse.IsDestroyed);
        Assert.Equal(1, _engine.Pool.CountInactive(_ball));
        Assert.Equal(0, _engine.Pool.CountActive(_ball));
        _engine.Pool.Release(inUse);   // the game may still hand back what the load took
        Assert.Equal(1, _engine.Pool.CountInactive(_ball));

        // A copy taken after the load lives in the new scene and goes with the next load.
        var second = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        // Get moves a copy into the active scene, even one that waited through a load. So the next
        // load destroys it, both counts fall to 0, and the Get after that has to build a new copy.
        Assert.False(second.IsPersistent);
        Assert.Same(_engine.Scenes.Active, second.Scene);
        _engine.Scenes.LoadScene(0);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, _engine.Pool.CountInactive(_ball) + _engine.Pool.CountActive(_ball));

        var fresh = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveInHierarchy);
    }

    [Fact]
    public void A_released_copy_stops_its_routines_and_a_reused_one_wakes_again()
    {
        var got = _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        var probe = got.GetComponent<Probe>()!;
        var handle = probe.StartCoroutine(Routines.EveryFrame(_trace, "tick"));
        _engine.Frames(1);

        _engine.Pool.Release(got);
        Assert.False(handle.IsRunning);
        _engine.Frames(2);
        _trace.Take();

        _engine.Pool.Get(_ball, Vector3.Zero, Quaternion.Identity);
        _engine.Frames(1);
        // The reused copy gets OnEnable but no second Awake or Start, since those ran in its first
        // use. No tick appears either: a routine stopped by the release is not resumed.
        Assert.Equal(new[] { "b1.OnEnable", "b1.FixedUpdate", "b1.Update", "b1.LateUpdate" }, _trace.Take());
    }
}
