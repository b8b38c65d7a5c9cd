using System.Numerics;
using Vexlo.Game.controls;
using Vexlo.Platform.Core;
using Vexlo.Platform.Input;
using Vexlo.Platform.Maths;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;
using Vexlo.Platform.Replay;

namespace Vexlo.Game.replay;

/// <summary>
/// One of a vehicle's own cameras, placed relative to the recorded part that stands for the vehicle,
/// so the replay can look through it wherever the replay shows the vehicle.
/// </summary>
public readonly record struct VehicleView(string Name, Vector3 Position, Quaternion Rotation, float FieldOfView);

/// <summary>
/// The replay's view: an orbit round the followed vehicle that the mouse turns (drag) and zooms
/// (wheel), or, cycled with C, each recorded vehicle's own cameras in turn (a chase view behind a
/// vehicle whose cameras the recording cannot place).
/// </summary>
public sealed class ReplayCamera
{
    /// <summary>Degrees turned per pixel of mouse drag.</summary>
    public const float DragDegreesPerPixel = 0.3f;
    public const float MinDistance = 3f, MaxDistance = 60f;
    /// <summary>Chase view: metres behind and above the vehicle.</summary>
    public const float ChaseBack = 7f, ChaseUp = 2.5f;

    private readonly Transform _camera;
    private readonly PhysicsWorld _world;
    private readonly Camera? _lens;
    private readonly float _orbitFieldOfView;
    private readonly List<int> _vehicles = new();
    private readonly IReadOnlyDictionary<int, IReadOnlyList<VehicleView>> _views;
    private int _followed;
    private int _view;

    /// <param name="views">The cameras of the vehicles, by the track that stands for each.</param>
    public ReplayCamera(Transform camera, PhysicsWorld world, ReplayRecording recording, int firstVehicleTrack,
        IReadOnlyDictionary<int, IReadOnlyList<VehicleView>>? views = null)
    {
        _camera = camera;
        _world = world;
        _lens = camera.GameObject.GetComponent<Camera>();
        _orbitFieldOfView = _lens?.FieldOfView ?? 60f;
        _views = views ?? new Dictionary<int, IReadOnlyList<VehicleView>>();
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

    /// <summary>The vehicle camera looked through now; null while orbiting or in a chase view.</summary>
    public VehicleView? CurrentView => !Orbiting && FollowedTrack is { } id && _views.TryGetValue(id, out var views) && _view < views.Count ? views[_view] : null;

    /// <summary>C: the followed vehicle's next camera, then the next vehicle's; after the last one, the free orbit again.</summary>
    public void Cycle()
    {
        if (Orbiting)
        {
            Orbiting = _vehicles.Count == 0;
            _view = 0;
            return;
        }
        int count = FollowedTrack is { } id && _views.TryGetValue(id, out var views) && views.Count > 0 ? views.Count : 1;
        if (++_view < count) return;
        _view = 0;
        if (++_followed < _vehicles.Count) return;
        _followed = 0;
        Orbiting = true;
    }

    /// <summary>Where the followed vehicle stood at a recorded frame, if the recording shows it there.</summary>
    public Vector3? FocusAt(ReplayPlayer player, int frame)
    {
        if (FollowedTrack is not { } id || !player.Recording.Holds(frame)) return null;
        return player.Recording.PoseAt(frame, id)?.Position;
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
        if (_lens is not null) _lens.FieldOfView = CurrentView?.FieldOfView ?? _orbitFieldOfView;
        if (target is not null && CurrentView is { } view)
        {
            _camera.Position = target.Position + Rotation.Rotate(target.Rotation, view.Position);
            _camera.Rotation = target.Rotation * view.Rotation;
            return;
        }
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
        // Bodies are passed through: they are where play stopped, not where the replay shows them.
        _camera.Position = eye = SceneryView.Before(_world, focus, eye, MinDistance / 2f);
        _camera.Rotation = Rotation.LookRotation(focus - eye);
    }
}
