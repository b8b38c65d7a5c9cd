/*
 * Runs the spawnlimit and worldfloor components beside the level manager and checks what they
 * remove, what they keep and which notice they show. WithUpkeep adds both to the manager's own
 * object while the fixture is being configured. The tests then spawn copies of one template and
 * let time pass, telling the copies apart by reference.
 */
using System.Numerics;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using static Vexlo.Game.Tests.scene.PlaySceneFixture;

namespace Vexlo.Game.Tests.scene;

/// <summary>What keeps a long session playable: the roster cap and the floor below the world.</summary>
public class RosterUpkeepTests
{
    private static PlaySceneFixture WithUpkeep(params GameObject[] templates) => new(templates, configure: m =>
    {
        m.GameObject.AddComponent<spawnlimit>();
        m.GameObject.AddComponent<worldfloor>();
    });

    [Fact]
    public void Past_the_cap_the_oldest_vehicles_go_first_the_newest_stays_current_and_a_notice_says_so()
    {
        var f = WithUpkeep(Template("car", 1));
        var spawned = new List<GameObject> { f.Current! };
        // One vehicle exists already, so MaxVehicles more make one too many, and exactly the
        // oldest has to go.
        for (int i = 0; i < spawnlimit.MaxVehicles; i++)
        {
            f.Manager.carspwan(1);
            f.Host.RunSeconds(1.1f);
            spawned.Add(f.Current!);
        }

        Assert.Equal(spawned.Skip(1), f.Manager.spawnedcar);
        Assert.False(spawned[0].IsAlive());
        Assert.Same(spawned[^1], f.Current);
        Assert.Equal(spawnlimit.OldestRemoved, f.BannerText);
        Assert.True(f.BannerShown);

        // The notice hides by itself once its display time is over.
        f.Host.RunSeconds(adscript.NoticeSeconds);
        Assert.False(f.BannerShown);
    }

    [Fact]
    public void What_falls_below_the_world_is_removed_and_the_current_vehicle_comes_back_to_the_spawn_point()
    {
        // No ground under this scene: everything with a body falls.
        var template = Template("car", 1);
        template.AddComponent<Rigidbody>().Mass = 1000f;
        template.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        var f = WithUpkeep(template);
        var first = f.Current!;
        var crate = f.Scene.CreateObject("crate");
        crate.Transform.Position = new Vector3(40, 0, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();

        // At 9.81 m/s² a body falls about 148 m in 5.5 s. The crate is therefore gone, while the
        // current vehicle can be above -100 only because it was lifted back.
        f.Host.RunSeconds(5.5f);
        Assert.False(crate.IsAlive());
        Assert.Same(first, Assert.Single(f.Manager.spawnedcar));
        Assert.True(first.Transform.Position.Y > -100f, $"the current vehicle is at {first.Transform.Position}");
        Assert.Equal(worldfloor.BroughtBack, f.BannerText);

        // The new vehicle becomes current on landing, so the first loses its protection and is
        // removed when it falls. The survivor moves down to index 0.
        f.Manager.carspwan(1);
        f.Host.RunSeconds(5.5f);
        var second = Assert.Single(f.Manager.spawnedcar);
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive());
        Assert.Equal(0, f.Manager.currentcar);
        Assert.True(second.Transform.Position.Y > -100f);
    }
}
