/*
 * Checks when components receive their callbacks as objects are created, switched off and on,
 * destroyed or fail, with a HeadlessHost driven frame by frame. Tests typically build objects
 * inside the LoadScene callback, keep a Probe from there, run frames and compare the words it
 * recorded. The private components at work here interfere from inside a callback, which is how
 * changes made in the middle of a pass are tested. They rely on creation order, since an object
 * created earlier is called earlier in a pass.
 */
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_frame_runs_start_frame_steps_and_late_pass_in_order()
    {
        // A frame time of 0.04 gives two physics steps in one frame, where the default used
        // elsewhere gives one, so the list can show both steps falling between "frame" and "late".
        var host = HeadlessHost.ForTests(frameTime: 0.04f);
        Probe probe = null!;
        host.LoadScene("s", s => probe = s.CreateObject("p").AddComponent<Probe>());
        // No frame has run yet: creation and enabling happen during the load itself, while
        // "started" waits for the first frame.
        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);
        host.RunFrame();
        Assert.Equal(new[] { "created", "enabled", "started", "frame", "step", "step", "late" }, probe.Calls);
    }

    [Fact]
    public void Components_added_in_a_callback_are_created_at_once_and_start_after_the_call_returns()
    {
        var host = HeadlessHost.ForTests();
        var scene = host.LoadScene("s", _ => { });
        // Running a frame first means the component below joins a scene that is already under way,
        // not one being loaded.
        host.RunFrame();
        var probe = scene.CreateObject("late").AddComponent<Probe>();
        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);
        probe.GameObject.FindChild("none");
        host.RunFrame();
        Assert.Equal("started", probe.Calls[2]);
    }

    [Fact]
    public void Switching_an_object_off_silences_its_components_and_their_children()
    {
        var host = HeadlessHost.ForTests();
        Probe parentProbe = null!, childProbe = null!;
        host.LoadScene("s", s =>
        {
            var parent = s.CreateObject("parent");
            parentProbe = parent.AddComponent<Probe>();
            childProbe = s.CreateObject("child", parent.Transform).AddComponent<Probe>();
        });
        host.RunFrame();
        parentProbe.GameObject.SetActive(false);
        Assert.False(childProbe.GameObject.ActiveInHierarchy);
        // Recorded inside SetActive on the parent, with no frame in between; the child's own
        // object was not touched.
        Assert.Equal("disabled", childProbe.Calls[^1]);
        // Emptying the list lets the next check prove silence over three whole frames.
        childProbe.Calls.Clear();
        host.RunFrames(3);
        Assert.Empty(childProbe.Calls);
        parentProbe.GameObject.SetActive(true);
        host.RunFrame();
        // "created" and "started" are absent because they come once in a component's life; only
        // "enabled" is repeated on waking.
        Assert.Equal(new[] { "enabled", "frame", "step", "late" }, childProbe.Calls);
    }

    [Fact]
    public void An_object_first_switched_on_later_is_created_then()
    {
        var host = HeadlessHost.ForTests();
        Probe probe = null!;
        host.LoadScene("s", s =>
        {
            var o = s.CreateObject("off");
            // The object must be off before the component is added, or AddComponent would record
            // "created" and "enabled" at once.
            o.SetActive(false);
            probe = o.AddComponent<Probe>();
        });
        host.RunFrames(2);
        Assert.Empty(probe.Calls);
        probe.GameObject.SetActive(true);
        // No frame runs after SetActive, so both callbacks must come from within that call.
        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_step_and_the_object_then_tests_missing()
    {
        var host = HeadlessHost.ForTests();
        Probe probe = null!;
        var scene = host.LoadScene("s", s => probe = s.CreateObject("p").AddComponent<Probe>());
        host.RunFrame();
        host.Runtime.Destroy(probe.GameObject);
        // Destroy only marks the object for later: until the next frame has run it is still found
        // by name and not yet destroyed.
        Assert.False(probe.GameObject.IsDestroyed);
        Assert.NotNull(scene.Find("p"));
        host.RunFrame();
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.False(probe.IsAlive());
        Assert.Null(scene.Find("p"));
        // Only the last two entries matter, as earlier frames have filled the list before them.
        Assert.Equal(new[] { "disabled", "destroyed" }, probe.Calls.TakeLast(2));
    }

    [Fact]
    public void Lookup_finds_components_on_the_object_its_ancestors_and_its_children()
    {
        // These objects belong to no host or scene, so lookup and Path are shown to need nothing
        // but the parent chain.
        var root = new GameObject("root");
        var marker = root.AddComponent<Marker>();
        var mid = new GameObject("mid", null, root.Transform);
        var leaf = new GameObject("leaf", null, mid.Transform);
        var leafProbe = leaf.AddComponent<Probe>();
        Assert.Same(marker, leaf.GetComponentInParent<Marker>());
        Assert.Same(leafProbe, root.GetComponentInChildren<Probe>());
        // The Probe sits on the leaf below, and plain GetComponent must not search downwards.
        Assert.Null(mid.GetComponent<Probe>());
        Assert.Equal("root/mid/leaf", leaf.Path);
    }

    /// <summary>
    /// Traffic switches the near-only parts of whole cars off and on as the player passes: the parts
    /// switched on again take their old places in the order of callbacks, and one that an earlier
    /// callback of the same pass switches on is called in that pass, as before it was off.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Components_switched_off_and_on_again_keep_their_places_in_the_order(bool onInThePass)
    {
        var host = HeadlessHost.ForTests();
        var order = new List<string>();
        Switcher switcher = null!;
        Ordered[] parts = null!;
        host.LoadScene("s", s =>
        {
            // Created before the parts so that its step callback runs ahead of theirs; otherwise
            // parts it switches on could not be called in the same pass.
            switcher = s.CreateObject("switcher").AddComponent<Switcher>();
            parts = new[] { "a", "b", "c" }.Select(name =>
            {
                var part = s.CreateObject(name).AddComponent<Ordered>();
                part.Order = order;
                return part;
            }).ToArray();
        });
        host.RunFrame();
        order.Clear();
        foreach (var part in parts[..2]) part.Enabled = false;
        host.RunFrame();
        // Distinct folds the repeats of several steps and keeps the order of first appearance.
        Assert.Equal(["c"], order.Distinct());
        order.Clear();
        // Both cases switch on b before a. Were parts simply appended when enabled, the order
        // would be c, b, a; the expected a, b, c shows that they return to their old places.
        if (onInThePass) switcher.SwitchOn = parts[..2];
        else foreach (var part in parts[..2].Reverse()) part.Enabled = true;
        host.RunFrame();
        Assert.Equal(["a", "b", "c"], order.Distinct());
    }

    /// <summary>
    /// A component switched off by an earlier callback of the same pass, itself or its object, is
    /// skipped in the rest of that pass, though the lists are tidied only at the next one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_switched_off_by_an_earlier_callback_is_not_called_later_in_the_pass(bool wholeObject)
    {
        var host = HeadlessHost.ForTests();
        Silencer silencer = null!;
        Probe later = null!;
        host.LoadScene("s", s =>
        {
            // The silencer comes first, so its OnFrame has already run when the turn of the other
            // object comes.
            silencer = s.CreateObject("silencer").AddComponent<Silencer>();
            later = s.CreateObject("later").AddComponent<Probe>();
        });
        host.RunFrames(3);
        later.Calls.Clear();
        silencer.Target = later;
        silencer.WholeObject = wholeObject;
        host.RunFrame();
        // "frame" is missing, and so are "step" and "late": the switch takes effect for the rest
        // of the frame, not just for one callback.
        Assert.Equal(["disabled"], later.Calls);
    }

    /// <summary>
    /// Switches its target off once, from its own OnFrame, either by the component's flag or
    /// through the whole object. It stays idle until a test sets Target.
    /// </summary>
    private sealed class Silencer : Component
    {
        public Component? Target;
        public bool WholeObject;

        protected override void OnFrame()
        {
            if (Target is null) return;
            if (WholeObject) Target.GameObject.SetActive(false);
            else Target.Enabled = false;
            // Forgetting the target makes this a single shot, so later frames do not repeat it.
            Target = null;
        }
    }

    /// <summary>
    /// Writes its name to a list at each physics step. The test replaces the list with one shared
    /// by all parts, so their relative order can be read from it.
    /// </summary>
    private sealed class Ordered : Component
    {
        public List<string> Order = new();
        protected override void OnPhysicsStep() => Order.Add(Name);
    }

    private sealed class Switcher : Component
    {
        public Component[] SwitchOn = [];

        protected override void OnPhysicsStep()
        {
            // Goes backwards on purpose, so that the order of switching on differs from the order
            // of creation.
            foreach (var c in SwitchOn.Reverse()) c.Enabled = true;
            SwitchOn = [];
        }
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on()
    {
        // The log is made by hand and passed to the runtime, so that the capture below listens to
        // the same one the runtime writes its errors to.
        var log = Log.Quiet();
        var runtime = new Runtime(new RuntimeOptions { Log = log });
        var host = new HeadlessHost(runtime);
        using var capture = new LogCapture(log);
        Probe probe = null!;
        host.LoadScene("s", s =>
        {
            // The failing component is created first, so its exception is thrown before the
            // probe's turn; "frame" on the probe then proves that the pass continued.
            s.CreateObject("bad").AddComponent<Failing>();
            probe = s.CreateObject("good").AddComponent<Probe>();
        });
        host.RunFrame();
        Assert.Contains("frame", probe.Calls);
        // The message must name the component's type, which tells a reader of the log where the
        // exception came from.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Failing"));
    }

    private sealed class Failing : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Covers activity through two levels of parents: an object is awake only while it and its
/// ancestors are all on, so an active root cannot wake what lies under a switched-off child.
/// </summary>
public class NestedActivationTests
{
    [Fact]
    public void A_grandchild_under_a_switched_off_child_stays_asleep_when_the_root_wakes()
    {
        var host = HeadlessHost.ForTests();
        Probe grandchild = null!;
        host.LoadScene("s", s =>
        {
            var root = s.CreateObject("root");
            var child = s.CreateObject("child", root.Transform);
            // Switched off before the grandchild exists, so the Probe is added under an inactive
            // parent and stays uncreated.
            child.SetActive(false);
            grandchild = s.CreateObject("grandchild", child.Transform).AddComponent<Probe>();
        });
        host.RunFrames(2);
        Assert.Empty(grandchild.Calls);
        Assert.False(grandchild.GameObject.ActiveInHierarchy);
        // This turns on the child in the middle, the last link that was off, and the grandchild is
        // created within the call.
        grandchild.Transform.Parent!.GameObject.SetActive(true);
        Assert.True(grandchild.GameObject.ActiveInHierarchy);
        Assert.Equal(new[] { "created", "enabled" }, grandchild.Calls);
    }
}
