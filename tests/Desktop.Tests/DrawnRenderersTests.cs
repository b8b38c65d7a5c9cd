using System.Numerics;
using Vexlo.Desktop.Rendering;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Tests;

public class DrawnRenderersTests
{
    private readonly HeadlessHost _host = HeadlessHost.ForTests();
    private readonly DrawnRenderers _drawn = new();
    private GameObject _car = null!, _door = null!, _post = null!;

    public DrawnRenderersTests()
    {
        _host.LoadScene("yard", s =>
        {
            _car = Drawn(s, "car", null);
            _car.AddComponent<BoxCollider>();
            _car.AddComponent<Rigidbody>().IsKinematic = true;
            _door = Drawn(s, "door", _car.Transform);
            _post = Drawn(s, "post", null);
        });
        _host.RunFrames(1);
    }

    private static GameObject Drawn(Scene s, string name, Transform? parent)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent<MeshFilter>().Mesh = ProceduralMeshes.Box(Vector3.One);
        o.AddComponent<MeshRenderer>();
        return o;
    }

    /// <summary>The body each drawn object rides on this frame, by name ("-" for none).</summary>
    private Dictionary<string, string> Bodies()
    {
        var entries = _drawn.Of(_host.Scene, _host.Scene.Registry<MeshRenderer>());
        Assert.All(entries, e => Assert.Same(e.Renderer.GetComponent<MeshFilter>(), e.Filter));
        return entries.ToDictionary(e => e.Renderer.GameObject.Name, e => e.Body?.GameObject.Name ?? "-");
    }

    // The renderer keeps what each part rides on from frame to frame: a door knocked off its car, a
    // post that became a body, a part switched off or destroyed must each show at once, or the part
    // is drawn moved by the wrong body (or not at all).
    [Fact]
    public void What_each_part_rides_on_follows_parts_knocked_off_switched_off_created_and_destroyed()
    {
        Assert.Equal(new Dictionary<string, string> { ["car"] = "car", ["door"] = "car", ["post"] = "-" }, Bodies());
        var first = _drawn.Of(_host.Scene, _host.Scene.Registry<MeshRenderer>()).Single(e => e.Renderer.GameObject == _door);

        _door.Transform.SetParent(null);
        _door.AddComponent<Rigidbody>();
        _post.AddComponent<Rigidbody>().IsKinematic = true;
        Assert.Equal(new Dictionary<string, string> { ["car"] = "car", ["door"] = "door", ["post"] = "post" }, Bodies());

        _door.SetActive(false);
        var wheel = Drawn(_host.Scene, "wheel", _car.Transform);
        _host.Runtime.Destroy(_post.GetComponent<Rigidbody>());
        _host.RunFrames(1);
        Assert.Equal(new Dictionary<string, string> { ["car"] = "car", ["wheel"] = "car", ["post"] = "-" }, Bodies());

        _door.SetActive(true);
        _host.Runtime.Destroy(wheel);
        _host.RunFrames(1);
        Assert.Equal(new Dictionary<string, string> { ["car"] = "car", ["door"] = "door", ["post"] = "-" }, Bodies());
        // A part switched back on is the same entry: a blinking lamp costs no allocation.
        Assert.Same(first, _drawn.Of(_host.Scene, _host.Scene.Registry<MeshRenderer>()).Single(e => e.Renderer.GameObject == _door));
    }
}
