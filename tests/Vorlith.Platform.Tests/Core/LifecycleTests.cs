/*
 * Puts probes through adding, enabling, activation, reparenting and destruction, and checks the
 * exact callbacks each one hears. Switching something on or off calls back at once, inside the
 * call that did it, while destruction waits for the end of a frame. Tests therefore read the trace
 * directly after a switch, but run a frame before looking for OnDestroy. Many first run a frame
 * and discard its lines, so that Awake and Start do not appear in the lists that follow.
 */
namespace Vorlith.Platform.Tests.Core;

/// <summary>What components hear as they are added, enabled, activated and destroyed.</summary>
public class LifecycleTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so engine and
    /// trace start empty every time.
    /// </summary>
    readonly Engine _engine = new();
    readonly Trace _trace = new();

    /// <summary>
    /// Runs the frames and returns what was recorded, leaving out FixedUpdate and LateUpdate: the
    /// first comes and goes with the physics clock, and neither matters here. It empties the trace,
    /// so lines not taken before the call show up in the result as well.
    /// </summary>
    string[] FrameLines(int frames = 1)
    {
        _engine.Frames(frames);
        return _trace.Take().Where(l => !l.EndsWith("FixedUpdate") && !l.EndsWith("LateUpdate")).ToArray();
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_reactivation_only_enables()
    {
        var p = _engine.Add(new Probe(_trace, "p"));
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, _trace.Take());
        Assert.Equal(new[] { "p.Start", "p.Update" }, FrameLines());

        p.GameObject.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable" }, _trace.Take());
        Assert.Empty(FrameLines(3));

        // Awake and Start belong to the component's whole life, not to each activation, so only
        // OnEnable is heard and the next frame goes straight to Update.
        p.GameObject.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable" }, _trace.Take());
        Assert.Equal(new[] { "p.Update" }, FrameLines());
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_activates()
    {
        var obj = _engine.CreateObject("o");
        obj.SetActive(false);
        // Adding to an inactive object attaches the component but calls nothing; Awake is held
        // back until the object is activated.
        var p = (Probe)obj.AddComponent(new Probe(_trace, "p"));
        Assert.Empty(FrameLines(2));
        Assert.False(p.IsActiveAndEnabled);

        obj.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, _trace.Take());
        Assert.Equal(new[] { "p.Start", "p.Update" }, FrameLines());
    }

    [Fact]
    public void Deactivating_a_parent_reaches_the_whole_tree_and_keeps_a_child_inactive_by_itself()
    {
        var root = _engine.Add(new Probe(_trace, "root"));
        var child = _engine.Add(new Probe(_trace, "child"), "child", root.Transform);
        var grandchild = _engine.Add(new Probe(_trace, "grand"), "grand", child.Transform);
        var offChild = _engine.Add(new Probe(_trace, "off"), "off", root.Transform);
        // This child is switched off by its own flag before the root is. It therefore hears no
        // second OnDisable when the root goes off, and no OnEnable when the root comes back.
        offChild.GameObject.SetActive(false);
        _engine.Frames(1);
        _trace.Take();

        root.GameObject.SetActive(false);
        Assert.Equal(new[] { "root.OnDisable", "child.OnDisable", "grand.OnDisable" }, _trace.Take());
        // ActiveSelf is the object's own switch, which the root's change leaves alone;
        // ActiveInHierarchy also needs every ancestor to be on.
        Assert.True(grandchild.GameObject.ActiveSelf);
        Assert.False(grandchild.GameObject.ActiveInHierarchy);

        root.GameObject.SetActive(true);
        Assert.Equal(new[] { "root.OnEnable", "child.OnEnable", "grand.OnEnable" }, _trace.Take());
        Assert.False(offChild.GameObject.ActiveInHierarchy);
        Assert.Equal(new[] { "root.Update", "child.Update", "grand.Update" }, FrameLines());
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_back_enables()
    {
        var parent = _engine.Add(new Probe(_trace, "parent"));
        var p = _engine.Add(new Probe(_trace, "p"));
        parent.GameObject.SetActive(false);
        _engine.Frames(1);
        _trace.Take();

        // Nobody touches p's own switch. Moving it under an inactive parent is enough to disable
        // it within the SetParent call, and moving it back to the top level enables it again.
        p.Transform.SetParent(parent.Transform);
        Assert.Equal(new[] { "p.OnDisable" }, _trace.Take());
        p.Transform.SetParent(null);
        Assert.Equal(new[] { "p.OnEnable" }, _trace.Take());
    }

    [Fact]
    public void A_disabled_component_gets_no_calls_and_starts_when_first_enabled()
    {
        var p = _engine.Add(new Probe(_trace, "p"));
        // Disabled before its first frame, p has been woken but not started. Start is postponed,
        // not lost: it comes in the first frame after p is enabled, and not again.
        p.Enabled = false;
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, _trace.Take());
        Assert.Empty(FrameLines(2));

        p.Enabled = true;
        Assert.Equal(new[] { "p.OnEnable" }, _trace.Take());
        Assert.Equal(new[] { "p.Start", "p.Update" }, FrameLines());
        Assert.Equal(new[] { "p.Update" }, FrameLines());
    }

    [Fact]
    public void A_component_disabled_by_an_earlier_one_in_the_same_update_is_skipped_at_once()
    {
        var a = _engine.Add(new Probe(_trace, "a"));
        var b = _engine.Add(new Probe(_trace, "b"));
        _engine.Frames(1);
        _trace.Take();
        // a was added first, so it updates first. Its change has to take effect while the Update
        // phase is still going through the components: b hears OnDisable immediately and gets no
        // Update in this frame.
        a.When = (_, cb) => { if (cb == "Update") b.Enabled = false; };

        Assert.Equal(new[] { "a.Update", "b.OnDisable" }, FrameLines());
    }

    // One object with components A and B, switched on: A's callback switches the object straight off
    // (or the reverse). B must end up agreeing with its object: no calls while it is inactive.
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void A_callback_that_deactivates_its_object_leaves_the_next_component_asleep(string callback)
    {
        // The object is off while both components are added, so one SetActive(true) has to wake
        // them both, and a's callback interrupts that work before b's turn.
        var obj = _engine.CreateObject("o");
        obj.SetActive(false);
        var a = new Probe(_trace, "a") { When = (p, cb) => { if (cb == callback) p.GameObject.SetActive(false); } };
        var b = new Probe(_trace, "b");
        obj.AddComponent(a);
        obj.AddComponent(b);

        obj.SetActive(true);
        _engine.Frames(2);

        Assert.False(obj.ActiveInHierarchy);
        // Reads the whole record, since nothing was taken: b must not have heard even Awake.
        Assert.DoesNotContain(_trace.Lines, l => l.StartsWith("b."));
        Assert.Equal(0, b.Updates);
    }

    [Fact]
    public void A_callback_that_reactivates_its_object_while_it_switches_off_leaves_the_next_component_running()
    {
        var a = _engine.Add(new Probe(_trace, "a"));
        var b = (Probe)a.GameObject.AddComponent(new Probe(_trace, "b"));
        _engine.Frames(1);
        // The handler removes itself before switching the object on again, so it acts only once.
        // At that moment b has not yet been dealt with by the outer SetActive(false), which must
        // not leave b off on an object that is on.
        a.When = (p, cb) => { if (cb == "OnDisable") { p.When = null; p.GameObject.SetActive(true); } };

        a.GameObject.SetActive(false);
        int before = b.Updates;
        _engine.Frames(1);

        Assert.True(a.GameObject.ActiveInHierarchy);
        Assert.True(b.IsActiveAndEnabled);
        // Exactly one more update: zero would mean b was left disabled, two that it had been
        // entered in the frame's calls twice.
        Assert.Equal(before + 1, b.Updates);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var killer = _engine.Add(new Probe(_trace, "killer"));
        var target = _engine.Add(new Probe(_trace, "target"));
        var child = _engine.Add(new Probe(_trace, "child"), "child", target.Transform);
        _engine.Frames(1);
        _trace.Take();
        killer.When = (_, cb) =>
        {
            if (cb != "Update") return;
            Component.Destroy(target.GameObject);
            // Destroy only files a request, so the target is still alive here, and both it and its
            // child get their Update later in this frame.
            Assert.False(target.GameObject.IsDestroyed);
        };

        _engine.Frames(1);
        // Cleared because the handler would run again in the last frame below, where the target is
        // already destroyed and its check would fail.
        killer.When = null;

        // Going down the tree, every OnDisable comes before the first OnDestroy, so nothing in the
        // tree is still enabled when the first of them is destroyed.
        Assert.Equal(new[]
        {
            "killer.Update", "target.Update", "child.Update",
            "target.OnDisable", "child.OnDisable", "target.OnDestroy", "child.OnDestroy",
        }, _trace.Take().Where(l => !l.EndsWith("FixedUpdate") && !l.EndsWith("LateUpdate")));
        Assert.True(target.GameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(target.GameObject, _engine.Scenes.Active.Roots);
        Assert.Equal(new[] { "killer.Update" }, FrameLines());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_others_on_its_object()
    {
        var a = _engine.Add(new Probe(_trace, "a"));
        var b = (Probe)a.GameObject.AddComponent(new Probe(_trace, "b"));
        _engine.Frames(1);
        _trace.Take();

        // Asking twice counts as one request: the frame below shows a single OnDisable and
        // OnDestroy. Until that frame ends, look-ups still return a.
        Component.Destroy(a);
        Component.Destroy(a);
        Assert.Same(a, a.GameObject.GetComponent<Probe>());
        Assert.Equal(new[] { "a.Update", "b.Update", "a.OnDisable", "a.OnDestroy" }, FrameLines());

        // With a removed, the same search now reaches b, the only component left on the object.
        Assert.Same(b, b.GameObject.GetComponent<Probe>());
        Assert.Single(b.GameObject.Components);
        Assert.Equal(new[] { "b.Update" }, FrameLines());
    }

    [Fact]
    public void Destruction_asked_for_during_destruction_happens_in_the_same_pass()
    {
        var first = _engine.Add(new Probe(_trace, "first"));
        var second = _engine.Add(new Probe(_trace, "second"));
        // This request is made while the end-of-frame destruction is already under way. The pass
        // has to pick it up before finishing, as only one frame is run.
        first.When = (_, cb) => { if (cb == "OnDestroy") Component.Destroy(second.GameObject); };
        _engine.Frames(1);
        _trace.Take();

        Component.Destroy(first.GameObject);
        _engine.Frames(1);

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Equal(new[] { "first.OnDestroy", "second.OnDisable", "second.OnDestroy" },
            _trace.Take().SkipWhile(l => l != "first.OnDestroy"));
    }

    // What a component hears when it is destroyed in each state it can be in.
    [Theory]
    [InlineData("never woken (object inactive)", new string[0])]
    [InlineData("awake, not yet started", new[] { "p.OnDisable", "p.OnDestroy" })]
    [InlineData("disabled", new[] { "p.OnDestroy" })]
    [InlineData("object deactivated", new[] { "p.OnDestroy" })]
    [InlineData("running", new[] { "p.OnDisable", "p.OnDestroy" })]
    public void Destruction_calls_depend_on_the_state(string state, string[] expected)
    {
        // The state text is both the label of the case and the switch for the setup. "awake, not
        // yet started" matches no branch, so the probe is simply added and then destroyed.
        var obj = _engine.CreateObject("o");
        if (state.StartsWith("never")) obj.SetActive(false);
        var p = (Probe)obj.AddComponent(new Probe(_trace, "p"));
        if (state == "running") _engine.Frames(1);
        if (state == "disabled") p.Enabled = false;
        if (state == "object deactivated") obj.SetActive(false);
        // Discards the calls made by the setup. A disabled or deactivated probe heard its
        // OnDisable there, which is why only OnDestroy remains for it; one that never woke hears
        // neither.
        _trace.Take();

        Component.Destroy(obj);
        _engine.Frames(1);

        Assert.Equal(expected, _trace.Take().Where(l => l.EndsWith("OnDisable") || l.EndsWith("OnDestroy")));
        Assert.DoesNotContain("p.Start", _trace.Lines);
    }

    [Fact]
    public void Look_ups_find_components_up_and_down_the_tree_and_skip_inactive_ones_unless_asked()
    {
        var root = _engine.Host("root");
        var mid = _engine.Add(new Probe(_trace, "mid"), "mid", root.Transform);
        var leaf = _engine.Add(new Host(), "leaf", mid.Transform);
        mid.GameObject.SetActive(false);

        Assert.Null(leaf.GetComponentInParent<Probe>());
        Assert.Same(mid, leaf.GetComponentInParent<Probe>(includeInactive: true));
        // The climb passes over the inactive mid instead of ending there. leaf carries a Host as
        // well, but it is inactive through mid, and the answer is root.
        Assert.Same(root, leaf.GetComponentInParent<Host>());
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(mid, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(_engine.Scenes.FindFirstObjectByType<Probe>());
        Assert.Same(mid, _engine.Scenes.FindFirstObjectByType<Probe>(includeInactive: true));

        mid.GameObject.SetActive(true);
        Assert.Same(mid, leaf.GetComponentInParent<Probe>());
        // The search includes the object it starts from and lists parents before children. Asking
        // for the base type gives these three and no transforms.
        Assert.Equal(new Component[] { root, mid, leaf }, root.GetComponentsInChildren<Component>());
    }

    [Fact]
    public void A_component_belongs_to_one_object()
    {
        var p = _engine.Add(new Probe(_trace, "p"));
        var other = _engine.CreateObject("other");
        // A component has a single GameObject, so adding it to a second object is refused with an
        // exception instead of moving it.
        Assert.Throws<InvalidOperationException>(() => other.AddComponent(p));
    }
}
