/*
 * The arguments select one of three runs: the trace, the tyre runs, or a handling table for each
 * named vehicle. Handling.Print fills its table from methods that each create their own Proving,
 * so no test inherits speed, heading or gear from the one before. Coast, Stop and Turn first bring
 * the car to an entry speed, then change the controls, step the host and reduce what they see to a
 * few figures. Times are simulated seconds, and NaN marks a speed that was not reached.
 */
using Vexlo.Game.Content.Vehicles;

// The handling table: each ground vehicle template on flat concrete, driven through the drivetrain's
// own operations, one figure per thing a player notices.
//   dotnet run -c Release --project bench/Drive [-- name ...]
//   dotnet run -c Release --project bench/Drive -- --trace name    (drivetrain state once a second at full throttle)
//   dotnet run -c Release --project bench/Drive -- --tyres         (wheel loads and bursts on Grid's hard moments)
if (args.Length == 2 && args[0] == "--trace")
{
    // The name must equal a catalogue template's name exactly, because First throws when nothing
    // matches.
    Trace.Run(VehicleCatalog.All.First(t => t.Name == args[1]), 90f);
    return;
}
if (args.Length == 1 && args[0] == "--tyres")
{
    // The number picks the vehicle and the name is only printed in the heading, so the two have to
    // be kept in agreement by hand.
    Tyres.Print(1, "hatchback");
    Tyres.Print(2, "sportscar");
    return;
}
var names = args.Length > 0 ? args : new[] { "hatchback", "sportscar", "pickup", "truck", "tracked" };
foreach (var name in names) Handling.Print(name);

internal static class Handling
{
    /// <summary>Tread faster than the ground by more than this is wheelspin a player sees (the tyre smokes).</summary>
    private const float SpinSlip = 1.55f;

    public static void Print(string name)
    {
        Console.WriteLine($"== {name}");
        Row("parked 60 s, no input", $"{Parked(name) * 100f:F1} cm moved");
        var (after, rise, coastTurn) = Coast(name);
        Row("coast from 60 km/h", $"{after:F1} km/h after 10 s, largest rise in a step {rise:F3} km/h, heading {coastTurn:F2}°");
        var run = FullThrottle(name);
        Row("full throttle from rest", $"0-100 km/h {Seconds(run.To100)}, wheelspin ends {Seconds(run.SpinEnds)}, fastest tread {run.FastestTread:F0} m/s at {run.FastestAt:F0} km/h");
        Row("heading, driven 10 s", $"{run.Turn:F2}°");
        Row("engine", $"shifts at {run.Shifts}, rpm at limiter {run.AtLimiter:P0} of steps ({run.MaxRpm:F0} max)");
        Row("stop from 100 km/h", Stop(name));
        Row("handbrake, full lock at 50 km/h", $"peak yaw {Turn(name, 50f, handbrake: true):F0}°/s");
        Row("full lock at 30 km/h", $"peak yaw {Turn(name, 30f, handbrake: false):F0}°/s");
        Console.WriteLine();
    }

    private static void Row(string what, string figures) => Console.WriteLine($"  {what,-34} {figures}");

    private static string Seconds(float t) => float.IsNaN(t) ? "never" : $"{t:F1} s";

    private static float Parked(string name)
    {
        var p = new Proving(name);
        var start = p.Position;
        p.Host.RunSeconds(60f);
        return Vector2Distance(start, p.Position);
    }

    /// <summary>
    /// Height is left out, so a car moving up or down on its springs does not count as having
    /// travelled.
    /// </summary>
    private static float Vector2Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static (float After, float Rise, float Turn) Coast(string name)
    {
        var p = new Proving(name);
        if (float.IsNaN(p.AccelerateTo(60f))) return (float.NaN, float.NaN, float.NaN);
        p.Throttle(0f);
        float last = p.Kmh, rise = 0f, heading = p.Heading, end = p.Time + 10f;
        while (p.Time < end)
        {
            p.Host.RunFrame();
            // Starting from 0, this stays 0 for a car that only slows down; a positive figure
            // means some step gained speed with the throttle closed.
            rise = MathF.Max(rise, p.Kmh - last);
            last = p.Kmh;
        }
        return (p.Kmh, rise, MathF.Abs(DeltaAngle(heading, p.Heading)));
    }

    /// <summary>
    /// To100 is NaN if 100 km/h is not reached within the 60 s run, and SpinEnds is 0 if the slip
    /// never passes SpinSlip. FastestTread is in m/s but FastestAt, the road speed at that moment,
    /// is in km/h.
    /// </summary>
    private sealed record Run(float To100, float SpinEnds, float FastestTread, float FastestAt, float Turn, string Shifts, float AtLimiter, float MaxRpm);

    private static Run FullThrottle(string name)
    {
        var p = new Proving(name);
        float start = p.Time, heading = p.Heading, to100 = float.NaN, spinEnds = 0f, turn = float.NaN, maxRpm = 0f;
        float fastestTread = 0f, fastestAt = 0f;
        int steps = 0, atLimiter = 0;
        var shifts = new List<float>();
        float gear = p.Powertrain.curentgear, lastRpm = p.Engine.rpm;
        p.Throttle(100f);
        while (p.Time - start < 60f)
        {
            p.Host.RunFrame();
            float t = p.Time - start;
            steps++;
            if (p.FastestTread() > fastestTread) (fastestTread, fastestAt) = (p.FastestTread(), p.Kmh);
            // Overwritten on each step above the threshold, so it ends up as the last such moment:
            // spin at 2 s and again at 5 s reports 5 s.
            if (p.WorstWheelspin() > SpinSlip) spinEnds = t;
            if (p.Engine.rpm >= p.Engine.maxrpm * 0.98f) atLimiter++;
            maxRpm = MathF.Max(maxRpm, p.Engine.rpm);
            // Counts only upshifts out of first gear or higher. The gear has already changed when
            // this is seen, so the rpm recorded is the one kept from the end of the previous step;
            // gear and lastRpm must therefore be updated after this test.
            if (p.Powertrain.curentgear > gear && gear >= 1f) shifts.Add(lastRpm);
            gear = p.Powertrain.curentgear;
            lastRpm = p.Engine.rpm;
            if (float.IsNaN(to100) && p.Kmh >= 100f) to100 = t;
            if (float.IsNaN(turn) && t >= 10f) turn = MathF.Abs(DeltaAngle(heading, p.Heading));
        }
        string shiftText = shifts.Count == 0 ? "none" : string.Join("/", shifts.Select(r => $"{r:F0}"));
        return new Run(to100, spinEnds, fastestTread, fastestAt, turn, shiftText + " rpm", atLimiter / (float)steps, maxRpm);
    }

    /// <summary>
    /// Brakes from the first step at or above 100 km/h until the car is down to 0.5 km/h, or for 30
    /// s at most. The mean deceleration is worked from a nominal 100 km/h, so a 4.0 s stop gives
    /// 27.8 / 4.0 = 6.9 m/s².
    /// </summary>
    private static string Stop(string name)
    {
        var p = new Proving(name);
        if (float.IsNaN(p.AccelerateTo(100f))) return "never reaches 100 km/h";
        p.Throttle(0f);
        p.FootBrake(true);
        var start = p.Position;
        float t0 = p.Time, heading = p.Heading;
        while (p.Kmh > 0.5f && p.Time - t0 < 30f) p.Host.RunFrame();
        float d = Vector2Distance(start, p.Position), t = p.Time - t0;
        return $"{d:F1} m in {t:F1} s ({100f / Proving.KmhPerMs / t:F1} m/s² mean), heading {MathF.Abs(DeltaAngle(heading, p.Heading)):F1}°";
    }

    /// <summary>
    /// Lifts off, then holds full lock for 4 s. YawRate is an absolute value, so the peak is the
    /// same whichever way the car rotates.
    /// </summary>
    private static float Turn(string name, float kmh, bool handbrake)
    {
        var p = new Proving(name);
        if (float.IsNaN(p.AccelerateTo(kmh))) return float.NaN;
        p.Throttle(0f);
        p.Brakes.steeringangle = Proving.FullLock;
        if (handbrake) p.Handbrake(true);
        float peak = 0f, end = p.Time + 4f;
        while (p.Time < end)
        {
            p.Host.RunFrame();
            peak = MathF.Max(peak, p.YawRate);
        }
        return peak;
    }

    /// <summary>
    /// Signed turn from one heading to the other, in the range -180 up to but not including 180.
    /// Adding 540 keeps the second remainder positive across the wrap: from 170 to -170 gives -340,
    /// then 200, then 20.
    /// </summary>
    private static float DeltaAngle(float from, float to) => ((to - from) % 360f + 540f) % 360f - 180f;
}
