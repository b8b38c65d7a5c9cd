using Vexlo.Game.Content.Scenes;
using Vexlo.Game.damage;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.damage;

public class GroundMaterialTests
{
    /// <summary>
    /// Any turning wheel used to throw brown dust from any ground tagged terrain, so a launch on
    /// Grid's concrete vanished in a cloud. The ground's material decides: nothing from concrete and
    /// asphalt, a little pale earth from grass, brown clouds from dirt; a skid smokes on any of them.
    /// </summary>
    [Theory]
    [InlineData(GroundKind.Concrete, 0, false)]
    [InlineData(GroundKind.Asphalt, 0, false)]
    [InlineData(GroundKind.Grass, 2, true)]
    [InlineData(GroundKind.Dirt, 8, true)]
    public void The_ground_material_sets_the_dust_a_turning_wheel_raises(GroundKind kind, int particles, bool rumbles)
    {
        var s = new WheelScene();
        s.Ground.Tag = "terrain";
        s.Ground.AddComponent<GroundMaterial>().kind = kind;

        for (int step = 0; step < 8; step++) s.Load(0, 100f, forwardSlip: 2f, rpm: 300f);

        Assert.Equal(particles, s.Dust.Count);
        if (particles > 0) Assert.Equal(GroundMaterial.DustOf(kind).Colour, s.Dust.StartColor);
        Assert.Equal(rumbles, s.Gravel.IsPlaying);
        Assert.Equal(8, s.Smoke.Count);
    }

    [Fact]
    public void Unmarked_ground_counts_as_dirt()
    {
        var s = new WheelScene();
        s.Ground.Tag = "terrain";

        s.Load(0, 100f, rpm: 300f);

        Assert.Equal(1, s.Dust.Count);
    }

    [Fact]
    public void A_full_throttle_launch_on_the_proving_ground_raises_no_dust()
    {
        var drive = new GridDrive();
        var dust = drive.Car.GetComponent<effect>()!.offroadeffects!;
        Assert.Equal(GroundKind.Concrete, GroundMaterial.KindOf(drive.Host.Scene.Find("ground")!.GetComponent<Collider>()!));

        drive.FullThrottle(3f);

        float speed = drive.Car.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.True(speed > 5f, $"the car moves at {speed} m/s");
        Assert.Equal(0, dust.Count);
    }
}
