/*
 * Replays one scripted crash and boils it down to a 64-bit number that tests compare between runs.
 * Run has Build fill the scene and the list of bodies, then alternates between running a frame and
 * hashing the state of the bodies. During those frames the ReportCounter components feed their
 * callbacks into one shared ReportLog, which keeps a hash of its own. Both hashes depend on order,
 * so the order of the bodies, of the frames and of the callbacks is part of the result.
 */
using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;

namespace Vexlo.Platform.Tests.Physics;

/// <summary>
/// A small wall crash that leans on every order the solver could vary: a 30 t box chassis with four
/// panels and an engine block on fixed joints, at 24 m/s over a triangle-mesh ground into a wall of
/// five static blocks, through a trigger. <see cref="Run"/> returns a fingerprint of every pose,
/// motion and report along the way, so two runs match only if they are bit for bit the same.
/// </summary>
internal static class CrashReplay
{
    /// <summary>
    /// 90 frames of 1/60 s make 1.5 s. The bumper's front starts at z 2.2 and the wall's face is at
    /// 13.5, so at 24 m/s they meet after about 0.47 s, near frame 28, and the rest covers the
    /// aftermath.
    /// </summary>
    public const int Steps = 90;

    public static ulong Run()
    {
        var host = HeadlessHost.ForTests(frameTime: 1f / 60f);
        var bodies = new List<Rigidbody>();
        var log = new ReportLog();
        host.LoadScene("replay", s => Build(s, bodies, log));
        var print = new Fingerprint();
        for (int i = 0; i < Steps; i++)
        {
            host.RunFrame();
            foreach (var body in bodies)
            {
                // A destroyed body adds nothing from then on, so the frame in which it goes also
                // shapes the fingerprint.
                if (body.IsDestroyed) continue;
                print.Add(body.Transform.Position);
                print.Add(body.Transform.Rotation);
                print.Add(body.Velocity);
                print.Add(body.AngularVelocity);
            }
        }
        // Two runs in which nothing touched would match as well; a minimum of reports keeps such
        // an empty replay from passing.
        if (log.Reports < 10) throw new InvalidOperationException($"the replay's crash gave only {log.Reports} reports");
        return print.Value ^ log.Print.Value;
    }

    private static void Build(Scene scene, List<Rigidbody> bodies, ReportLog log)
    {
        PhysicsScenes.Ground(scene, size: 200f, cells: 40);
        // Blocks 1 m wide at x -2 to 2 stand face to face, giving a wall from -2.5 to 2.5.
        for (int i = 0; i < 5; i++)
            PhysicsScenes.StaticBox(scene, $"Block{i}", new Vector3(-2f + i, 1.5f, 14f), new Vector3(1f, 3f, 1f));
        var gate = PhysicsScenes.StaticBox(scene, "Gate", new Vector3(0f, 1f, 8f), new Vector3(6f, 2f, 0.5f));
        // As a trigger the gate reports what passes through it instead of stopping the car short
        // of the wall.
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        gate.AddComponent<ReportCounter>().Log = log;

        var chassis = PhysicsScenes.Box(scene, "Chassis", new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.8f, 4f), 30000f);
        var frame = chassis.GetComponent<Rigidbody>()!;
        // The chassis comes first and the parts follow in the order they are built; Run hashes
        // them in this order.
        bodies.Add(frame);
        Part(scene, chassis, "Bumper", new Vector3(0f, -0.1f, 2.1f), new Vector3(1.9f, 0.4f, 0.2f), 600f, bodies, log);
        Part(scene, chassis, "Bonnet", new Vector3(0f, 0.45f, 1.3f), new Vector3(1.7f, 0.1f, 1.3f), 400f, bodies, log);
        Part(scene, chassis, "WingLeft", new Vector3(-0.95f, 0.1f, 1.4f), new Vector3(0.1f, 0.5f, 1.2f), 300f, bodies, log);
        Part(scene, chassis, "WingRight", new Vector3(0.95f, 0.1f, 1.4f), new Vector3(0.1f, 0.5f, 1.2f), 300f, bodies, log);
        Part(scene, chassis, "Engine", new Vector3(0.1f, 0f, 1.2f), new Vector3(0.7f, 0.5f, 0.7f), 2000f, bodies, log);
        chassis.AddComponent<ReportCounter>().Log = log;
        // Runs after the last part is in the list, so chassis and parts start at one speed and the
        // joints need not drag any of them along.
        foreach (var body in bodies) body.Velocity = new Vector3(0.3f, 0f, 24f);
    }

    private static void Part(Scene scene, GameObject chassis, string name, Vector3 at, Vector3 size, float mass, List<Rigidbody> bodies, ReportLog log)
    {
        var part = scene.CreateObject(name, chassis.Transform);
        part.Transform.LocalPosition = at;
        part.AddComponent<BoxCollider>().Size = size;
        var body = part.AddComponent<Rigidbody>();
        body.Mass = mass;
        // Reads the chassis's Rigidbody at this moment, so the chassis must have its body before a
        // part is built.
        part.AddComponent<FixedJoint>().ConnectedBody = chassis.GetComponent<Rigidbody>();
        part.AddComponent<ReportCounter>().Log = log;
        bodies.Add(body);
    }

    private sealed class ReportLog
    {
        /// <summary>
        /// Shared by the gate, the chassis and the parts, so the order of callbacks between objects
        /// counts, not just the order within one.
        /// </summary>
        public readonly Fingerprint Print = new();
        public int Reports;

        public void Add(string kind, GameObject receiver, string other, Vector3 impulse)
        {
            Reports++;
            Print.Add(kind);
            Print.Add(receiver.Name);
            Print.Add(other);
            Print.Add(impulse);
        }
    }

    /// <summary>Feeds every collision and trigger report its object receives, in order, into the log.</summary>
    private sealed class ReportCounter : Component
    {
        /// <summary>
        /// Has to be set right after AddComponent, before a frame runs, because the callbacks use
        /// it without a null check.
        /// </summary>
        public ReportLog Log = null!;

        protected override void OnCollisionBegin(Collision c) => Log.Add("begin", GameObject, c.GameObject.Name, c.Impulse);
        protected override void OnCollisionContinue(Collision c) => Log.Add("continue", GameObject, c.GameObject.Name, c.Impulse);
        protected override void OnCollisionEnd(Collision c) => Log.Add("end", GameObject, c.GameObject.Name, c.Impulse);
        /// <summary>
        /// A trigger has no impulse, so a zero vector is hashed in its place.
        /// </summary>
        protected override void OnTriggerStay(Collider other) => Log.Add("trigger", GameObject, other.GameObject.Name, default);
    }

    /// <summary>FNV-1a over the exact bits of what it is fed.</summary>
    private sealed class Fingerprint
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        private void Add(uint bits)
        {
            // Feeds the four bytes lowest first. The multiplication wraps at 64 bits, and because
            // it follows each XOR, the same bytes in another order give another value.
            for (int i = 0; i < 4; i++, bits >>= 8) Value = (Value ^ (bits & 0xFF)) * 1099511628211UL;
        }

        /// <summary>
        /// Hashing bits instead of comparing values tells 0 from -0 and shows a difference in the
        /// last digit, with no tolerance.
        /// </summary>
        private void Add(float f) => Add(BitConverter.SingleToUInt32Bits(f));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(new Vector3(q.X, q.Y, q.Z));
            Add(q.W);
        }

        public void Add(string s)
        {
            // Each character goes in as four bytes: 'b' is 0x62 and feeds 62, 00, 00, 00.
            foreach (char c in s) Add((uint)c);
        }
    }
}
