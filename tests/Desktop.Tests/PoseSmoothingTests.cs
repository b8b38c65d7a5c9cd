using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class PoseSmoothingTests
{
    /// <summary>A box sliding along X at 10 m/s (no gravity), a panel riding on it, and a camera; frames of 1.5 physics steps.</summary>
    private static (HeadlessHost Host, MeshRenderer Panel, Camera Camera) Sliding()
    {
        var host = HeadlessHost.ForTests(frameTime: 0.03f);
        MeshRenderer panel = null!;
        Camera camera = null!;
        host.LoadScene("slide", s =>
        {
            var box = s.CreateObject("box");
            box.Transform.Position = new Vector3(0, 10, 0);
            box.AddComponent<BoxCollider>();
            var body = box.AddComponent<Rigidbody>();
            body.UseGravity = false;
            var part = s.CreateObject("panel", box.Transform);
            part.Transform.LocalPosition = new Vector3(0, 1, 0);
            part.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
            panel = part.AddComponent<MeshRenderer>();
            camera = s.CreateObject("camera").AddComponent<Camera>();
        });
        host.RunFrames(1);
        host.Scene.Find("box")!.GetComponent<Rigidbody>()!.Velocity = new Vector3(10, 0, 0);
        host.RunFrames(2); // half a step left over
        return (host, panel, camera);
    }

    private static float DrawnX(PoseSmoothing smoothing, MeshRenderer panel) =>
        smoothing.WorldOf(panel.GetComponentInParent<Rigidbody>(), WorldMatrix.Of(panel.Transform)).Translation.X;

    [Fact]
    public void Seen_from_a_still_camera_a_body_and_its_parts_are_drawn_between_their_steps()
    {
        var (host, panel, camera) = Sliding();
        var smoothing = new PoseSmoothing();
        smoothing.Begin(host.Scene, camera, ViewCamera.Of(camera));
        smoothing.Begin(host.Scene, camera, ViewCamera.Of(camera)); // the camera has stood still since
        Assert.True(smoothing.Active);
        float stepped = panel.Transform.Position.X;
        float fraction = host.Runtime.Loop.StepFraction;
        Assert.InRange(fraction, 0.01f, 0.99f);
        // One step is 0.2 m at 10 m/s: drawn that fraction of a step back from the stepped pose.
        Assert.Equal(stepped - 0.2f * (1f - fraction), DrawnX(smoothing, panel), 3);
        Assert.Equal(11f, smoothing.WorldOf(panel.GetComponentInParent<Rigidbody>(), WorldMatrix.Of(panel.Transform)).Translation.Y, 4);
    }

    [Fact]
    public void A_camera_that_moves_on_its_own_sees_bodies_at_their_stepped_poses_unless_it_follows_one()
    {
        var (host, panel, camera) = Sliding();
        var smoothing = new PoseSmoothing();
        smoothing.Begin(host.Scene, camera, ViewCamera.Of(camera));
        camera.Transform.Position += Vector3.UnitZ;
        smoothing.Begin(host.Scene, camera, ViewCamera.Of(camera));
        Assert.False(smoothing.Active);
        Assert.Equal(panel.Transform.Position.X, DrawnX(smoothing, panel), 4);

        camera.Follows = host.Scene.Find("box")!.Transform;
        camera.Transform.Position += Vector3.UnitZ;
        var view = smoothing.Begin(host.Scene, camera, ViewCamera.Of(camera));
        Assert.True(smoothing.Active);
        // The view moves back with the body it follows: the body keeps its place in the picture.
        float shift = DrawnX(smoothing, panel) - panel.Transform.Position.X;
        Assert.True(shift < -0.01f);
        Assert.Equal(camera.Transform.Position.X + shift, view.Position.X, 4);
    }
}
