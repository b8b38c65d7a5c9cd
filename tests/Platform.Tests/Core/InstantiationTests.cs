/*
 * Covers making live copies of object trees, and looking up resources by name. Copying has to
 * redirect references within the tree to the copy's own parts, leave references to other objects
 * alone, and carry over no event handlers. Lifecycle calls go to the copies and not to a template
 * that is in no scene. Tests build a template or a live object, instantiate it through the host's
 * runtime and compare the two.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Maths;
using Vexlo.Platform.UI;

namespace Vexlo.Platform.Tests.Core;

public class InstantiationTests
{
    [Fact]
    public void Copies_point_inside_references_at_their_own_tree_and_keep_outside_ones()
    {
        var host = HeadlessHost.ForTests();
        GameObject outside = null!;
        host.LoadScene("s", s => outside = s.CreateObject("outside"));

        var template = new GameObject("template");
        var probe = template.AddComponent<Probe>();
        var child = new GameObject("child", null, template.Transform);
        var partner = child.AddComponent<Probe>();
        // These fields cover the cases to redirect: an object, a component and a list that also
        // holds its own owner. Outside points to a scene object that is not part of the template.
        probe.OwnChild = child;
        probe.Partner = partner;
        probe.Outside = outside;
        probe.Peers = new List<Component> { partner, probe };

        var a = host.Runtime.Instantiate(template, new Vector3(1, 2, 3), Rotation.AngleAxis(90, Vector3.UnitY));
        // A second copy from the same template shows that the first one left the template's
        // references as they were.
        var b = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        foreach (var copy in new[] { a, b })
        {
            var p = copy.GetComponent<Probe>()!;
            Assert.NotSame(probe, p);
            Assert.Same(copy.FindChild("child"), p.OwnChild);
            Assert.Same(copy.FindChild("child")!.GetComponent<Probe>(), p.Partner);
            Assert.Same(outside, p.Outside);
            // The list is remapped element by element and keeps its order.
            Assert.Equal(new Component[] { p.Partner!, p }, p.Peers);
            // Creation and enabling have happened by the time Instantiate returns; "started"
            // follows only when frames run.
            Assert.Equal(new[] { "created", "enabled" }, p.Calls);
        }
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.NotEqual(a.Transform.InstanceId, b.Transform.InstanceId);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);

        host.RunFrames(2);
        Assert.Contains("started", a.GetComponent<Probe>()!.Calls);
        // The template has received no lifecycle call, still points at its own child and has
        // joined no scene.
        Assert.Empty(probe.Calls);
        Assert.Same(child, probe.OwnChild);
        Assert.Null(template.Scene);
    }

    /// <summary>
    /// A copied button once kept the original's click handler: pressing the copy of the scene's "spawn"
    /// button ran the live scene's handler, and the copy's own wiring was added on top.
    /// </summary>
    [Fact]
    public void A_copy_of_a_live_button_does_not_run_the_original_handlers()
    {
        var host = HeadlessHost.ForTests();
        Button button = null!;
        host.LoadScene("s", s => button = s.CreateObject("spawn").AddComponent<Button>());
        var heard = new List<string>();
        button.Clicked += () => heard.Add("original clicked");
        button.Pressed += () => heard.Add("original pressed");

        var copy = host.Runtime.Instantiate(button.GameObject, Vector3.Zero, Quaternion.Identity).GetComponent<Button>()!;
        // The copy has no handlers of its own yet, so a click that reached the log would have come
        // through the original's.
        copy.Click();
        Assert.Empty(heard);

        copy.Clicked += () => heard.Add("copy clicked");
        copy.Click();
        button.Click();
        // One click on the original raises Pressed before Clicked. The copy adds a single entry
        // because only its Clicked has a handler.
        Assert.Equal(new[] { "copy clicked", "original pressed", "original clicked" }, heard);
    }

    [Fact]
    public void A_copy_under_a_parent_lands_at_the_world_pose_given()
    {
        var host = HeadlessHost.ForTests();
        GameObject holder = null!;
        host.LoadScene("s", s =>
        {
            holder = s.CreateObject("holder");
            holder.Transform.Position = new Vector3(5, 0, 0);
        });
        // The given position is in world space. Read as local to the holder at x = 5, it would
        // place the copy at (6, 1, 1).
        var copy = host.Runtime.Instantiate(new GameObject("t"), new Vector3(1, 1, 1), Quaternion.Identity, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 1), copy.Transform.Position);
    }

    [Fact]
    public void Unknown_resources_give_a_clear_error_and_no_object()
    {
        var resources = new ResourceRegistry();
        resources.Register("VexloPrefab/hatch", () => new GameObject("hatch"));
        Assert.Equal("hatch", resources.Load("VexloPrefab/hatch", out _)!.Name);
        // A name that was never registered, even one shaped like a file path, gives null and a
        // message, not an exception.
        Assert.Null(resources.Load("../../etc/passwd", out var error));
        Assert.Contains("No resource is named", error);
    }
}
