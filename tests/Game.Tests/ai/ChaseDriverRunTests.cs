using System.Numerics;
using Vexlo.Game.ai;
using Vexlo.Game.Content.Scenes;
using Vexlo.Game.drivetrain;
using Vexlo.Platform.Core;
using Xunit.Abstractions;
using static Vexlo.Game.Tests.ai.ChaseRig;

namespace Vexlo.Game.Tests.ai;

/// <summary>The chase driver on the game's own scenes and cars, with the real physics engine.</summary>
public class ChaseDriverRunTests(ITestOutputHelper output)
{
    /// <summary>Centres closer than this are two hatchbacks touching, nose to flank at the least.</summary>
    private const float Touching = 4.3f;

    [Fact]
    public void A_chaser_turns_round_and_reaches_a_parked_car_60_metres_behind_it_within_20_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var chaser = rig.First;
        var target = rig.Place(new Vector3(42f, 0.2f, -43f), 30f);
        rig.Settle();
        rig.Chase(chaser, target, AIdriver.Chase);

        float t = 0f;
        while (t < 20f && Distance(chaser, target) > Touching)
        {
            rig.Host.RunFrame();
            t += rig.Host.FrameTime;
        }
        output.WriteLine($"contact after {t:0.00} s, {Distance(chaser, target):0.0} m apart");
        Assert.True(t < 20f, $"still {Distance(chaser, target):0.0} m away after 20 s");
    }

    [Fact]
    public void A_fleeing_car_gets_further_away_from_its_target_over_20_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var fleer = rig.First;
        // Out across the open ground, away from the crash wall.
        fleer.Transform.Rotation = new Pose(Vector3.Zero, -90f).Rotation;
        var target = rig.Place(new Vector3(20f, 0.2f, 0f), -90f);
        rig.Settle();
        rig.Chase(fleer, target, AIdriver.Flee);

        var distances = new List<float>();
        for (int s = 0; s < 20; s++)
        {
            rig.Host.RunSeconds(1f);
            distances.Add(Distance(fleer, target));
        }
        output.WriteLine("distance each second: " + string.Join(" ", distances.Select(d => d.ToString("0"))));
        Assert.True(distances[^1] > 100f, $"only {distances[^1]:0} m after 20 s");
        for (int i = 4; i < distances.Count; i += 5) Assert.True(distances[i] > distances[i - 4], $"closer again at {i + 1} s");
    }

    [Fact]
    public void A_chaser_nosed_into_the_crash_wall_backs_off_and_heads_for_its_target_within_5_seconds()
    {
        var rig = new ChaseRig(GridScene.Name);
        var chaser = rig.First;
        chaser.Transform.Position = new Vector3(0f, 0.2f, GridScene.CrashWallDistance - 2.2f);
        var target = rig.Place(new Vector3(-60f, 0.2f, 40f), 0f);
        rig.Settle();
        rig.Chase(chaser, target, AIdriver.Chase);

        float start = Distance(chaser, target), t = 0f;
        bool backedOff = false, heading = false;
        while (t < 5f && !(backedOff && heading))
        {
            rig.Host.RunFrame();
            t += rig.Host.FrameTime;
            backedOff |= chaser.GetComponent<brakesandsteering>()!.reverse;
            var towards = Vector3.Normalize(Flat(target.Transform.Position - chaser.Transform.Position));
            heading = backedOff && !chaser.GetComponent<brakesandsteering>()!.reverse
                && Vector3.Dot(Flat(chaser.Transform.Forward), towards) > 0.5f && Vector3.Dot(Flat(Powertrain(chaser).m_Rigidbody!.Velocity), towards) > 1f;
        }
        output.WriteLine($"backed off: {backedOff}, heading for the target after {t:0.00} s; {start:0.0} m then {Distance(chaser, target):0.0} m");
        Assert.True(backedOff && heading, $"after 5 s: backed off {backedOff}, heading for the target {heading}");
    }
}
