/*
 * Checks how a car panel dents, tears loose and drags on its car by handing the deform component
 * contact reports directly and reading back its fields, the mesh, the joint and the car's drag. A
 * test builds a PanelScene, which runs one frame so that start-up is over, then sets speeds with
 * Drive and builds a report with WallHit. Drive has to come first, because WallHit copies the
 * panel's current velocity into the report. Expected damage for a fresh blow is impulse / (5 × 0.3
 * × speed), while continuing contact counts the bare impulse.
 */
using System.Numerics;
using Vexlo.Game.damage;
using Vexlo.Platform.Audio;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Game.Tests.damage;

public class DeformTests
{
    [Fact]
    public void Start_names_the_panel_after_the_vehicle_and_halves_its_reach_and_malleability()
    {
        // The tune callback runs while the scene loads, before the first frame, so start-up sees
        // 0.4 and 0.2 and leaves 0.2 and 0.1.
        var s = new PanelScene(tune: d => { d.radius = 0.4f; d.malleability = 0.2f; });

        Assert.Equal(s.Car.Transform.InstanceId.ToString(), s.Panel.Name);
        Assert.Equal(s.Panel.Name, s.Dent.tage);
        Assert.Equal("bonnet", s.Dent.partname);
        Assert.Same(s.CarBody, s.Dent.car);
        Assert.Equal(0.2f, s.Dent.radius);
        Assert.Equal(0.1f, s.Dent.malleability);
        Assert.Equal(0.1f, s.Dent.orgmal);
        // PanelScene sets 4 before the first frame, so start-up multiplies it by fifteen. A test
        // that needs an exact threshold must therefore assign it after construction.
        Assert.Equal(60f, s.Dent.fallthreshold);
        Assert.Equal(s.Mesh.Vertices, s.Dent.iVerts);
        // The saved shape has to be a separate array: a shared one would change with each dent and
        // leave nothing to restore on quitting.
        Assert.NotSame(s.Mesh.Vertices, s.Dent.iVerts);
    }

    /// <summary>
    /// Only the fixed joint changes: 1000 becomes 1500 and 400 becomes 600, while the hinge keeps
    /// the limits PanelScene gave it.
    /// </summary>
    [Theory]
    [InlineData(false, 1500f, 600f)]
    [InlineData(true, 1000f, 400f)]
    public void A_fixed_joint_is_strengthened_by_half_and_a_hinge_keeps_its_limits(bool hinge, float force, float torque)
    {
        var s = new PanelScene(hinge: hinge);

        Assert.Equal(force, s.Joint!.BreakForce);
        Assert.Equal(torque, s.Joint.BreakTorque);
    }

    [Fact]
    public void A_contact_with_a_part_of_the_same_vehicle_neither_dents_nor_damages_nor_halves_the_drag_yet_still_bangs()
    {
        var s = new PanelScene();
        var lines = new List<string>();
        s.Host.Runtime.Log.LineWritten += line => lines.Add(line.Message);
        // Start-up renamed the panel to the car's instance id, so this object matches by name
        // alone; it is not a child of the car.
        var sibling = s.Host.Scene.CreateObject(s.Panel.Name);
        var siblingCollider = sibling.AddComponent<BoxCollider>();
        var bang = DamageFixture.Sound(s.Host.Scene, "bang");
        s.Dent.bangsound = bang;
        // 25 is above the limit of 20 for a bang, so the sound can be expected even though the
        // contact does no damage.
        s.Drive(25f);
        var before = (Vector3[])s.Vertices.Clone();

        s.Dent.CollisionBegan(s.WallHit(500f, siblingCollider));

        Assert.Equal(0f, s.Dent.damage);
        Assert.Equal(before, s.Vertices);
        Assert.True(bang.IsPlaying);
        // The report's impulse is 500, so the 25 in the message can only be the speed.
        Assert.Contains(lines, l => l.StartsWith("second impulse 25"));

        // Halving the impact drag on every contact within the car held the drag at 0 while it drove.
        s.CarBody.Drag = 8f;
        s.CarBody.AngularDrag = 5f;
        s.Dent.ContactContinued(s.WallHit(500f, siblingCollider));
        Assert.Equal(8f, s.CarBody.Drag);
        Assert.Equal(5f, s.CarBody.AngularDrag);
        Assert.Equal(0f, s.Dent.damage);
        Assert.Equal(before, s.Vertices);
    }

    [Fact]
    public void A_contact_with_an_unnamed_piece_still_in_the_vehicle_is_ignored_like_a_tagged_one()
    {
        var s = new PanelScene();
        // The reverse of the name match: the block's name differs from the panel's, and only its
        // place under the car marks it as part of the vehicle.
        var block = s.Host.Scene.CreateObject("engineblock", s.Car.Transform);
        var blockCollider = block.AddComponent<BoxCollider>();
        s.Drive(5f);

        s.Dent.CollisionBegan(s.WallHit(500f, blockCollider));
        s.Dent.ContactContinued(s.WallHit(500f, blockCollider));

        Assert.Equal(0f, s.Dent.damage);
    }

    /// <summary>
    /// The next float above 20 pins the comparison as strict: exactly 20 still gives one pass.
    /// </summary>
    public static TheoryData<float, int> Speeds => new()
    {
        { 19f, 1 },
        { 20f, 1 },
        { MathF.BitIncrement(20f), 2 },
        { 30f, 2 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_vehicle_faster_than_twenty_dents_twice_and_bangs(float speed, int passes)
    {
        var s = new PanelScene();
        var bang = DamageFixture.Sound(s.Host.Scene, "bang");
        s.Dent.bangsound = bang;
        s.Drive(speed);

        s.Dent.CollisionBegan(s.WallHit(300f));

        // At 30 one pass is 300 / 45, about 6.67, and two make 13.33; at 20 the single pass gives
        // 10.
        float onePass = 300f / (5f * 0.3f * speed);
        Assert.Equal(passes * onePass, s.Dent.damage, 3);
        Assert.Equal(passes == 2, bang.IsPlaying);
    }

    /// <summary>
    /// Collision reports arrive after the step, when the solver has already stopped the car against
    /// the wall: the speed of the blow is the one the report recorded before the step.
    /// </summary>
    [Fact]
    public void The_speed_of_a_blow_is_the_one_met_before_the_step_not_what_the_stopped_car_has_left()
    {
        var s = new PanelScene();
        var bang = DamageFixture.Sound(s.Host.Scene, "bang");
        s.Dent.bangsound = bang;
        s.Drive(-0.2f); // bounced off already
        // Built by hand, since WallHit would copy the −0.2 left in the panel. Only the report says
        // 22, so a bang and a damage of 600 / 33, about 18.18, prove that the speed came from
        // there.
        var hit = DamageFixture.Hit(s.WallCollider, s.PanelCollider, s.Panel.Transform.Position, -Vector3.UnitZ, new Vector3(0f, 0f, -300f), new Vector3(0f, 0f, 22f));

        s.Dent.CollisionBegan(hit);

        Assert.True(bang.IsPlaying);
        Assert.Equal(2f * 300f / (5f * 0.3f * 22f), s.Dent.damage, 3);
    }

    [Fact]
    public void A_dent_pushes_the_panel_in_at_the_contact_and_leaves_far_vertices_to_the_stretch()
    {
        // Start-up halves both values, which gives the reach of 0.2 and the factor of 0.001 used
        // below.
        var s = new PanelScene(tune: d => { d.radius = 0.4f; d.malleability = 0.002f; });
        s.Drive(5f);
        var before = (Vector3[])s.Vertices.Clone();
        // The grid has 441 vertices, so this is 220: row 10, column 10, which lies on the panel's
        // origin where WallHit puts the contact.
        int centre = before.Length / 2;

        s.Dent.CollisionBegan(s.WallHit(10f));

        // The contact is at the grid's centre, the normal −Z into the panel.
        Vector3 centreMove = s.Vertices[centre] - before[centre];
        Assert.True(centreMove.Z < -0.001f, $"centre moved by {centreMove}");
        // Vertices beyond the reach (0.2) moved only by the stretch, μ·(v ⊙ I)/20 with I along Z.
        int corner = 0;
        // The corner starts at (−0.5, 0, −0.5). Its Z times −10 is 5, and 5 × 0.001 / 20 is
        // 0.00025, so Z becomes −0.49975 while X stays as it was.
        Vector3 expectedCorner = before[corner] + 0.001f * (before[corner] * new Vector3(0f, 0f, -10f)) / 20f;
        Assert.Equal(expectedCorner.X, s.Vertices[corner].X, 6);
        Assert.Equal(expectedCorner.Z, s.Vertices[corner].Z, 6);
        // Whatever a blow does to the malleability while it works, the start value must be back
        // afterwards, or later dents would differ in depth.
        Assert.Equal(s.Dent.orgmal, s.Dent.malleability);
    }

    [Fact]
    public void Sparks_fly_at_the_contact_and_the_impact_raises_the_vehicle_drag()
    {
        var s = new PanelScene(tune: d => d.collisiondampfactor = 100f);
        var sparks = s.Host.Scene.CreateObject("sparks").AddComponent<ParticleSystem>();
        s.Dent.sparks = sparks;
        // Moves the clock on, so that the lastdeform check below tells a time stamped by this blow
        // from one set at the start.
        s.Host.RunSeconds(1.1f);
        s.Drive(5f);
        var hit = s.WallHit(400f);

        s.Dent.CollisionBegan(hit);

        Assert.Equal(hit.GetContact(0).Point, sparks.Transform.Position);
        // The drag is the impulse over the damping factor, 400 / 100 = 4, and the angular drag is
        // half of that.
        Assert.Equal(4f, s.CarBody.Drag, 5);
        Assert.Equal(2f, s.CarBody.AngularDrag, 5);
        Assert.Equal(s.Now, s.Dent.lastdeform);

        s.Dent.CollisionEnded();
        // The end of the contact sets fixed resting values; otherwise the car would go on being
        // braked by the impact drag.
        Assert.Equal(0.01f, s.CarBody.Drag);
        Assert.Equal(0.05f, s.CarBody.AngularDrag);
    }

    [Fact]
    public void A_vehicle_hitting_another_vehicle_sets_the_drag_to_fifty_and_doubles_the_blow()
    {
        var s = new PanelScene();
        var other = s.Host.Scene.CreateObject("othercar");
        var otherCollider = other.AddComponent<BoxCollider>();
        // The deform component on an object outside this car is what makes it count as another
        // vehicle; a plain collider would be treated like the wall.
        other.AddComponent<deform>();
        s.Drive(10f);

        s.Dent.CollisionBegan(s.WallHit(300f, otherCollider));

        Assert.Equal(50f, s.CarBody.Drag);
        Assert.Equal(50f, s.CarBody.AngularDrag);
        // Speed 10 is below the limit for a second pass, so the doubling to 40 comes from the
        // other vehicle alone.
        Assert.Equal(2f * 300f / (5f * 0.3f * 10f), s.Dent.damage, 3);
    }

    /// <summary>
    /// With one body per car the first panel to meet a wall took the whole blow that stopped the car,
    /// and the panels just behind it none. The blow is shared with the panels the crush reaches, by how
    /// deep it goes into them (one at the struck face, none at the crush's reach, 2.5 dent reaches); a
    /// panel reached less than a third as deep is creased but takes no share. The shares add up to the blow.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(1.0f, false)]
    public void A_blow_is_shared_with_a_panel_beside_the_struck_face_by_how_deep_the_crush_reaches_it(float gap, bool shares)
    {
        // Halved at start-up to 0.5, which puts the reach of the crush at 0.5 × 2.5 = 1.25.
        var s = new PanelScene(tune: d => d.radius = 1f);
        var beside = s.Host.Scene.CreateObject("wing", s.Car.Transform);
        // The struck panel spans x from −0.5 to 0.5; this one starts the gap beyond it.
        beside.Transform.LocalPosition = s.Panel.Transform.LocalPosition + new Vector3(1f + gap, 0f, 0f);
        var mesh = DamageFixture.Grid(21, 0.05f);
        beside.AddComponent<MeshFilter>().Mesh = mesh;
        beside.AddComponent<MeshCollider>().SharedMesh = mesh;
        beside.AddComponent<Rigidbody>().UseGravity = false;
        beside.AddComponent<FixedJoint>().ConnectedBody = s.CarBody;
        var wing = beside.AddComponent<deform>();
        // The wing needs a frame of its own for start-up, since PanelScene ran its frame before
        // the wing existed.
        s.Host.RunFrames(1);
        var before = (Vector3[])mesh.Vertices.Clone();
        s.Drive(10f);

        s.Dent.deforme(s.WallHit(300f));

        float whole = 300f / (5f * 0.3f * 10f);
        // A gap of 0.1 weighs 1 − 0.1 / 1.25 = 0.92, so of a blow of 20 the wing takes 20 × 0.92 /
        // 1.92, about 9.58. A gap of 1.0 weighs 0.2, less than a third, and gives no share.
        float weight = 1f - gap / (s.Dent.radius * deform.CrushSpread);
        float expected = shares ? whole * weight / (1f + weight) : 0f;
        Assert.Equal(expected, wing.damage, 3);
        Assert.Equal(whole, s.Dent.damage + wing.damage, 3);
        // Holds for both rows: the farther wing is creased although its damage stays at zero.
        Assert.NotEqual(before, mesh.Vertices);
    }

    /// <summary>
    /// The limit is inclusive: 8 dents and 7.999 does not.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(7.999f, false)]
    public void Continuing_contact_deforms_from_four_times_the_minimum_impulse(float impulse, bool dents)
    {
        var s = new PanelScene();
        // Lets more than the tenth of a second between dents go by, so that only the impulse
        // decides.
        s.Host.RunSeconds(0.5f);
        var before = (Vector3[])s.Vertices.Clone();

        s.Dent.ContactContinued(s.WallHit(impulse));

        Assert.Equal(dents ? impulse : 0f, s.Dent.damage);
        Assert.Equal(dents, !before.SequenceEqual(s.Vertices));
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.099f, false)]
    public void Continuing_contact_dents_again_once_a_tenth_of_a_second_has_passed(float gap, bool dents)
    {
        var s = new PanelScene();
        // Late enough to step back a tenth of a second, yet below 0.25 s, where TimeBefore can
        // still hit the gap exactly.
        s.Host.RunSeconds(0.16f);
        // The gap is exact to the last bit, so the 0.1 row shows that the waiting time is
        // inclusive.
        s.Dent.lastdeform = DamageFixture.TimeBefore(s.Now, gap);

        s.Dent.ContactContinued(s.WallHit(10f));

        Assert.Equal(dents ? 10f : 0f, s.Dent.damage);
    }

    [Fact]
    public void Continuing_contact_halves_the_drag_every_step_even_below_the_impulse_limit()
    {
        // An impulse of 1 is under the limit of 8, so no dent is due, yet the drag still goes 16,
        // 8, 4.
        var s = new PanelScene();
        s.CarBody.Drag = 16f;

        s.Dent.ContactContinued(s.WallHit(1f));
        s.Dent.ContactContinued(s.WallHit(1f));

        Assert.Equal(4f, s.CarBody.Drag);
        // The angular drag ends at half the linear drag, the same ratio an impact sets.
        Assert.Equal(2f, s.CarBody.AngularDrag);
    }

    [Fact]
    public void A_falloff_panel_whose_damage_equals_the_threshold_stays_on_and_breaks_loose_once_above_it()
    {
        var s = new PanelScene(falloff: true);
        s.Drive(10f);
        // Falling off: E = clamp(0.3·s·|I|, |I|, 3|I|) = 3·|I| at speed 10.
        float e = Math.Clamp(0.3f * 10f * 20f, 20f, 3f * 20f);
        s.Dent.fallthreshold = e / (5f * 0.3f * 10f);

        s.Dent.CollisionBegan(s.WallHit(20f));
        s.Host.RunFrames(1);

        Assert.Equal(s.Dent.fallthreshold, s.Dent.damage);
        Assert.True(s.Joint.IsAlive());
        Assert.Same(s.Car.Transform, s.Panel.Transform.Parent);

        var where = s.Panel.Transform.Position;
        // The second blow brings the damage to 8, above 4. The panel leaves its parent at once and
        // keeps its world position, but the joint is only checked after another frame.
        s.Dent.CollisionBegan(s.WallHit(20f));

        Assert.Null(s.Panel.Transform.Parent);
        Assert.Equal(where, s.Panel.Transform.Position);
        s.Host.RunFrames(1);
        Assert.False(s.Joint.IsAlive());
    }

    /// <summary>
    /// The damage of a blow is divided by the speed it was met at. A contact that barely closes (a
    /// panel pressed on its own body, a loose bumper settling) used to count as an enormous blow, at
    /// rest an infinite one; below walking pace it counts as met at walking pace.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    [InlineData(1f)]
    public void A_falloff_panel_struck_at_walking_pace_or_slower_takes_finite_damage_and_stays_on(float speed)
    {
        var s = new PanelScene(falloff: true);
        s.Drive(speed);

        s.Dent.CollisionBegan(s.WallHit(5f));
        s.Host.RunFrames(1);

        // E = clamp(0.3·s·|I|, |I|, 3|I|) = |I| this slow, counted at 1 m/s.
        Assert.Equal(5f / (5f * 0.3f * deform.SlowestBlowSpeed), s.Dent.damage, 4);
        Assert.True(s.Joint.IsAlive());
        Assert.Same(s.Car.Transform, s.Panel.Transform.Parent);
    }

    [Fact]
    public void A_blow_of_no_strength_at_rest_leaves_the_damage_count_able_to_pass_the_threshold()
    {
        var s = new PanelScene(falloff: true);

        // Zero strength over zero speed would be NaN. Added to the damage it would stay there, and
        // since NaN is never greater than a threshold the panel could not come off again.
        s.Dent.CollisionBegan(s.WallHit(0f));
        Assert.Equal(0f, s.Dent.damage);

        s.Drive(10f);
        s.Dent.fallthreshold = 1f;
        // This blow counts 60 / 15 = 4 against a threshold of 1, so a sound count must release the
        // joint.
        s.Dent.CollisionBegan(s.WallHit(20f));
        s.Host.RunFrames(1);
        Assert.False(s.Joint.IsAlive());
    }

    [Fact]
    public void A_panel_without_a_joint_leaves_the_vehicle_on_its_next_dent_and_is_removed_ten_seconds_later()
    {
        // Falloff is off here, so the missing joint alone is what lets the panel go.
        var s = new PanelScene(joint: false);
        s.Drive(5f);

        s.Dent.CollisionBegan(s.WallHit(50f));
        s.Dent.CollisionBegan(s.WallHit(50f));

        Assert.Null(s.Panel.Transform.Parent);
        // The checks at 9.9 and 10.1 seconds bracket the removal at ten.
        s.Host.RunSeconds(9.9f);
        Assert.True(s.Panel.IsAlive());
        s.Host.RunSeconds(0.2f);
        Assert.False(s.Panel.IsAlive());
    }

    [Fact]
    public void A_panel_without_a_body_of_its_own_does_not_dent_on_impact_but_does_under_continuing_contact()
    {
        var s = new PanelScene(joint: false);
        s.Host.Runtime.Destroy(s.PanelBody);
        // Gives the removal of the body time to happen and also clears the waiting time between
        // dents, which the continuing contact below depends on.
        s.Host.RunSeconds(1f);

        s.Dent.CollisionBegan(s.WallHit(50f));
        Assert.Equal(0f, s.Dent.damage);

        s.Dent.ContactContinued(s.WallHit(50f));
        Assert.Equal(50f, s.Dent.damage);
    }

    /// <summary>
    /// Unlike the wait between dents, this limit is strict: a gap of exactly 0.3 does not refresh.
    /// </summary>
    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.31f, true)]
    public void The_collider_is_refreshed_only_once_more_than_three_tenths_of_a_second_have_passed(float gap, bool refreshes)
    {
        var s = new PanelScene();
        s.Host.RunSeconds(0.36f);
        float previous = DamageFixture.TimeBefore(s.Now, gap);
        s.Dent.lastfeform = previous;

        s.Dent.RefreshCollider();

        // lastfeform is stamped only by a refresh that really happens, so it serves as the sign of
        // one.
        Assert.Equal(refreshes ? s.Now : previous, s.Dent.lastfeform);
    }

    [Fact]
    public void A_dent_on_a_fresh_collider_waits_for_the_refresh_and_the_collision_end_catches_up()
    {
        var s = new PanelScene();
        s.Host.RunSeconds(1f);
        s.Drive(5f);
        s.Dent.CollisionBegan(s.WallHit(50f));
        float refreshed = s.Dent.lastfeform;
        Assert.Equal(s.Now, refreshed);

        s.Host.RunSeconds(0.2f);
        // Only 0.2 s after the last refresh this dent leaves the collider alone. At 0.4 s the end
        // of the contact brings it up to date; without that the collider would keep the older
        // shape.
        s.Dent.ContactContinued(s.WallHit(50f));
        Assert.Equal(refreshed, s.Dent.lastfeform);

        s.Host.RunSeconds(0.2f);
        s.Dent.CollisionEnded();
        Assert.Equal(s.Now, s.Dent.lastfeform);
    }

    [Fact]
    public void Connectors_follow_the_dent_unweighted_and_stay_put_without_a_sensitivity()
    {
        var s = new PanelScene(tune: d => d.malleability = 0.002f);
        var connector = s.Host.Scene.CreateObject("connector");
        var resting = s.Host.Scene.CreateObject("resting");
        // About 3.7 units from the contact at (0, 1, 2), so a weighting by distance like that of
        // the vertices would leave the connector almost still.
        connector.Transform.Position = resting.Transform.Position = new Vector3(3f, 0f, 0f);
        s.Dent.vertexcons = new[] { connector };
        s.Dent.conmovesensitivity = 2f;
        s.Drive(5f);

        s.Dent.CollisionBegan(s.WallHit(10f));
        Assert.True(connector.Transform.Position.Z < 0f);

        s.Dent.vertexcons = new[] { resting };
        s.Dent.conmovesensitivity = 0f;
        s.Dent.CollisionBegan(s.WallHit(10f));
        Assert.Equal(new Vector3(3f, 0f, 0f), resting.Transform.Position);
    }

    [Fact]
    public void Quitting_restores_the_vertices_the_panel_started_with()
    {
        var s = new PanelScene();
        // Cloned before the blow, because the dent changes the mesh's vertices; speed 25 makes it
        // a double dent.
        var original = (Vector3[])s.Vertices.Clone();
        s.Drive(25f);
        s.Dent.CollisionBegan(s.WallHit(100f));
        Assert.NotEqual(original, s.Vertices);

        s.Host.Runtime.Quit();

        Assert.Equal(original, s.Mesh.Vertices);
    }
}
