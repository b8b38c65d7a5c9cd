/*
 * Compares shipped definitions with the vehicle templates built from them, so that a figure lost,
 * swapped or scaled wrongly on the way into a component is caught. The first test runs once for
 * each definition that is not a trailer: it checks what vehicles share, then flight figures, and
 * goes on to drivetrain, wheels, panels and damage for ground vehicles alone. The second follows
 * the truck to the trailer hanging under its template. Both read the shared VehicleCatalog and
 * change nothing in it.
 */
using Vexlo.Game.Content.Vehicles;
using Vexlo.Game.Content.Vehicles.Definitions;
using Vexlo.Game.damage;
using Vexlo.Game.drivetrain;
using Vexlo.Game.scene;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Game.Tests.content;

/// <summary>Each shipped definition against the template built from it: the figures a designer wrote are the ones the vehicle runs on.</summary>
public class DefinitionRoundTripTests
{
    /// <summary>
    /// Trailers are skipped because they have no template in the catalogue to compare with; the
    /// truck's test below covers one as part of its truck.
    /// </summary>
    public static TheoryData<string> Vehicles => new(VehicleCatalog.Content.Report.Definitions.Where(d => d.Kind != VehicleKind.Trailer).Select(d => d.Name));

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_template_carries_the_figures_of_its_definition(string name)
    {
        var d = VehicleCatalog.Content.Report.Definitions.Single(x => x.Name == name);
        var root = VehicleCatalog.All.Single(t => t.Name == name);

        var details = root.GetComponent<vhicledetails>()!;
        Assert.Equal((d.Id, d.Title, d.Free, d.IsAircraft, d.SpawnDistance), (details.vehicl_id, details.v_name, details.free2spawn, details.isheli, details.spawndistance));
        // A paint's name gains the prefix "paint_" in the template. The lists are compared in
        // order, so reordering paints in either place fails.
        Assert.Equal(d.Paints.Select(p => "paint_" + p.Name), details.paints.Select(p => p.Name));
        var body = root.GetComponent<Rigidbody>()!;
        Assert.Equal((d.Mass, d.CentreOfMass), (body.Mass, body.CenterOfMass));
        if (d.HelicopterFlight is { } heli)
        {
            var rotor = root.GetComponent<Vexlo.Game.aircraft.airplaneengine>()!;
            // Three figures end up on the rotor's component, but drag belongs to the Rigidbody.
            Assert.Equal((heli.LiftPerSpin, heli.StabiliserGain, heli.Agility, heli.Drag), (rotor.liftmultiplier, rotor.stabelizeingforce, rotor.agility, body.Drag));
        }
        if (d.PlaneFlight is { } plane)
            Assert.All(root.GetComponentsInChildren<Vexlo.Game.aircraft.wingscript>(true), w => Assert.Equal((plane.LiftPerSpeed, plane.LiftLossPerMetre), (w.lift_C, w.densityliftlimiter)));
        // Aircraft stop here, since the components fetched below are required of ground vehicles.
        if (!d.IsGround) return;

        var engine = root.GetComponent<engine>()!;
        var pt = root.GetComponent<powertrainscript>()!;
        var bs = root.GetComponent<brakesandsteering>()!;
        // A definition is rebuilt from the component's fields, so that one comparison covers all
        // its figures. Arguments must stay in the constructor's order.
        Assert.Equal(d.Engine, new EngineDefinition(engine.maxrpm, engine.upenginepep, engine.downenginepep, engine.soundmulti));
        Assert.Equal(d.Gearbox, new GearboxDefinition(pt.gears, pt.torque, pt.topspeed));
        Assert.Equal((d.Downforce, d.SteerSpeed, d.ChaseSteering), (pt.downfoce, bs.steerinspeed, root.GetComponent<Vexlo.Game.ai.AIdriver>()!.steeringsensitivity));
        // Gives the sorted names of both wheels of each axle the flag selects. The component lists
        // are sorted as well, so their own order is free.
        string[] Wheels(Func<AxleDefinition, bool> flag) => d.Axles.Where(flag).SelectMany(a => new[] { a.Left, a.Right }).Order().ToArray();
        Assert.Equal(Wheels(a => a.Driven), pt.drivingwheels.Select(w => w.Name).Order());
        Assert.Equal(Wheels(a => a.Steered), bs.sterrs.Select(w => w.Name).Order());
        Assert.Equal(Wheels(a => a.Handbrake), bs.wheelhanbrakes.Select(w => w.Name).Order());
        // For a vehicle that is not tracked the expected value is null, which also demands that it
        // has no trackdrive at all.
        Assert.Equal(d.Kind == VehicleKind.Tracked ? d.TrackSpinTorque : (float?)null, root.GetComponent<trackdrive>()?.spintorque);

        foreach (var axle in d.Axles)
            foreach (var wheelName in new[] { axle.Left, axle.Right })
            {
                var wheel = root.FindChild(wheelName)!.GetComponent<WheelCollider>()!;
                Assert.Equal((axle.Radius, axle.Travel, axle.Forward, axle.Sideways), (wheel.Radius, wheel.SuspensionDistance, wheel.ForwardFriction, wheel.SidewaysFriction));
                Assert.Equal(axle.Z, wheel.Transform.LocalPosition.Z);
            }

        // Keyed by part name, so two panels of one name would throw here before anything is
        // compared.
        var panels = root.GetComponentsInChildren<deform>(true).ToDictionary(p => p.GameObject.Name);
        Assert.Equal(d.Panels.Select(p => p.Part).Order(), panels.Keys.Order());
        // The definition gives the threshold per kilogram of the panel, the component the product:
        // 50 on a 4 kg panel would become 200.
        Assert.All(d.Panels, p => Assert.Equal((p.FallsOff, p.FallThreshold * panels[p.Part].GetComponent<Rigidbody>()!.Mass), (panels[p.Part].falloff, panels[p.Part].fallthreshold)));
        var damage = root.GetComponent<effect>()!;
        // The factor is optional; where a definition leaves it out, the component's value is not
        // compared.
        if (d.Damage!.BurstLoadFactor is { } factor) Assert.Equal(factor, damage.suspentinbrakthresh);
        // Scaled by the mass of the whole vehicle, not of the engine part, so editing a vehicle's
        // mass moves this limit too.
        Assert.Equal(body.Mass * d.Damage.EngineTear, root.GetComponentInChildren<enginefall>(true)!.collisiostrength);
        // Not sorted: the brake lamps must stand in the order the definition lists them.
        Assert.Equal(d.Lights.Where(l => l.Role == LampRole.Brake).Select(l => l.Part), bs.brakelight.Select(l => l!.Name));
        Assert.Equal(d.Cameras!.Chase, DrivetrainFitting.Find(root, VehicleParts.ChaseCamera)!.Transform.LocalPosition);
    }

    [Fact]
    public void The_truck_tows_the_trailer_its_definition_names_hitched_where_the_trailer_says()
    {
        var truck = VehicleCatalog.Content.Report.Definitions.Single(d => d.Name == "truck");
        var trailer = VehicleCatalog.Content.Report.TrailerOf(truck)!;
        // The trailer is searched for among the truck template's children, as it is built into the
        // truck.
        var towed = VehicleCatalog.All.Single(t => t.Name == "truck").FindChild(VehicleParts.Trailer)!;

        Assert.Equal(trailer.Mass, towed.GetComponent<Rigidbody>()!.Mass);
        // The hitch point is written in the trailer's definition and becomes the anchor of the
        // hinge on the trailer's side.
        Assert.Equal(trailer.Hitch, towed.GetComponent<HingeJoint>()!.Anchor);
        Assert.Equal(trailer.Axles.Where(a => a.Steered).SelectMany(a => new[] { a.Left, a.Right }), towed.GetComponent<trailerdolly>()!.frontaxle.Select(w => w.Name));
    }
}
