using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Replay;

namespace Vexlo.Game.replay;

/// <summary>
/// The replay's view: an orbit round the followed vehicle that the mouse turns (drag) and zooms
/// (wheel), or a chase view behind one of the recorded vehicles, cycled with C.
/// </summary>
public sealed class ReplayCamera
{
    /// <summary>Degrees turned per pixel of mouse drag.</summary>
    public const float DragDegreesPerPixel = 0.3f;
    public const float MinDistance = 3f, MaxDistance = 60f;
    /// <summary>Chase view: metres behind and above the vehicle.</summary>
    public const float ChaseBack = 7f, ChaseUp = 2.5f;

    /// <summary>Metres the view keeps in front of a wall or the ground it would otherwise be behind.</summary>
    public const float SceneryMargin = 0.4f;
    /// <summary>Bodies (with the parts jointed to them) a view ray passes through before it gives up looking for scenery.</summary>
    private const int MaxBodiesPassed = 6;

    private readonly Transform _camera;
    private readonly PhysicsWorld _world;
    private readonly List<int> _vehicles = new();
    private int _followed;

    public ReplayCamera(Transform camera, PhysicsWorld world, ReplayRecording recording, int firstVehicleTrack)
    {
        _camera = camera;
        _world = world;
        foreach (var track in recording.Tracks.Values)
            if ((track.Role & TrackRole.Vehicle) != 0) _vehicles.Add(track.Id);
        _vehicles.Sort();
        _followed = Math.Max(0, _vehicles.IndexOf(firstVehicleTrack));
    }

    /// <summary>Orbiting freely (true) or riding behind a vehicle.</summary>
    public bool Orbiting { get; private set; } = true;
    public float Yaw { get; set; } = 55f;
    public float Pitch { get; set; } = 18f;
    public float Distance { get; set; } = 9f;
    public int? FollowedTrack => _vehicles.Count == 0 ? null : _vehicles[_followed];

    /// <summary>C: the next vehicle's chase view; after the last one, the free orbit again.</summary>
    public void Cycle()
    {
        if (Orbiting) { Orbiting = _vehicles.Count == 0; return; }
        if (++_followed < _vehicles.Count) return;
        _followed = 0;
        Orbiting = true;
    }

    /// <summary>Where the followed vehicle stood at a recorded frame, if the recording shows it there.</summary>
    public Vector3? FocusAt(ReplayPlayer player, int frame)
    {
        if (FollowedTrack is not { } id || !player.Recording.Holds(frame)) return null;
        return player.Recording.ByNumber(frame).PoseOf(id)?.Position;
    }

    /// <summary>
    /// Degrees the crash view stands off the dented side, and looks down: what was hit (a wall) is on
    /// that side, so the view looks at the dents across the corner and from above rather than from it.
    /// </summary>
    public const float CrashViewAside = 45f, CrashViewPitch = 35f;

    /// <summary>Turns the orbit round so the view looks from <paramref name="point"/>'s side onto <paramref name="focus"/> (the dented side of a crash).</summary>
    public void Face(Vector3 focus, Vector3 point)
    {
        var side = new Vector3(point.X - focus.X, 0f, point.Z - focus.Z);
        if (side.LengthSquared() < 1e-6f) return;
        Orbiting = true;
        Yaw = MathF.Atan2(-side.X, -side.Z) * 180f / MathF.PI + CrashViewAside;
        Pitch = CrashViewPitch;
    }

    /// <summary>
    /// The eye, pulled in towards the focus in front of the scenery between them (the wall a car hit).
    /// Bodies are passed through: they are where play stopped, not where the replay shows them.
    /// </summary>
    private Vector3 BeforeScenery(Vector3 focus, Vector3 eye)
    {
        var ray = eye - focus;
        float length = ray.Length();
        if (length < 1e-3f) return eye;
        var unit = ray / length;
        float from = 0f;
        Rigidbody? passed = null;
        for (int i = 0; i < MaxBodiesPassed && _world.Raycast(focus + unit * from, unit, length - from, passed, out var hit); i++)
        {
            if (hit.Collider.AttachedRigidbody is not { } body) return focus + unit * MathF.Max(from + hit.Distance - SceneryMargin, MinDistance / 2f);
            // A vehicle with its jointed parts is passed as one.
            passed = body;
            from += hit.Distance;
        }
        return eye;
    }

    public void Update(InputState input, ReplayPlayer player)
    {
        if (input.GetMouseButton(MouseButton.Left) && input.MouseDelta != Vector2.Zero)
        {
            Orbiting = true;
            Yaw += input.MouseDelta.X * DragDegreesPerPixel;
            Pitch = Math.Clamp(Pitch + input.MouseDelta.Y * DragDegreesPerPixel, -10f, 85f);
        }
        if (input.MouseWheel != 0f) Distance = Math.Clamp(Distance * MathF.Pow(0.9f, input.MouseWheel), MinDistance, MaxDistance);
        var target = FollowedTrack is { } id && player.StandIn(id) is { } standIn ? standIn.Transform : null;
        var focus = target?.Position ?? Vector3.Zero;
        Vector3 eye;
        if (Orbiting || target is null)
        {
            var offset = Rotation.Rotate(Rotation.Euler(Pitch, Yaw, 0f), Vector3.UnitZ) * Distance;
            eye = focus - offset;
        }
        else
        {
            var back = Rotation.Rotate(target.Rotation, -Vector3.UnitZ);
            back = Vector3.Normalize(new Vector3(back.X, 0f, back.Z) + new Vector3(0f, 1e-4f, 0f));
            eye = focus + back * ChaseBack + Vector3.UnitY * ChaseUp;
        }
        _camera.Position = eye = BeforeScenery(focus, eye);
        _camera.Rotation = Rotation.LookRotation(focus - eye);
    }
}
