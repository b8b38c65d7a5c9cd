using System.Numerics;
using Vexlo.Platform.Core;
using Vexlo.Platform.Physics;
using Vexlo.Platform.Rendering;

namespace Vexlo.Desktop.Rendering;

/// <summary>
/// Draws bodies between their last two physics steps: each body gets a correction from its stepped
/// pose to its pose at the frame's step fraction, and everything on the body (and a camera that
/// rides on it or follows it) is drawn moved by it. When the view moves without following a body,
/// corrections are off, so what the camera tracks by hand does not shake against it.
/// </summary>
internal sealed class PoseSmoothing
{
    private readonly Dictionary<Rigidbody, Matrix4x4> _corrections = new(ReferenceEqualityComparer.Instance);
    private Vector3 _lastCameraPosition = new(float.NaN);
    private Quaternion _lastCameraRotation;
    private float _fraction;

    public bool Active { get; private set; }

    /// <summary>Decides for this frame, and moves the view by the body it rides on or follows.</summary>
    public ViewCamera Begin(Scene scene, Camera? camera, ViewCamera view)
    {
        _corrections.Clear();
        _fraction = scene.Runtime?.Loop.StepFraction ?? 1f;
        Active = false;
        if (camera is null) return view;
        var t = camera.Transform;
        var body = camera.GetComponentInParent<Rigidbody>() ?? camera.Follows?.GameObject.GetComponentInParent<Rigidbody>();
        bool still = t.Position == _lastCameraPosition && t.Rotation == _lastCameraRotation;
        _lastCameraPosition = t.Position;
        _lastCameraRotation = t.Rotation;
        Active = body is not null || still;
        if (!Active || body is null) return view;
        var moved = Matrix4x4.CreateFromQuaternion(view.Rotation) * Matrix4x4.CreateTranslation(view.Position) * CorrectionOf(body);
        Matrix4x4.Decompose(moved, out _, out var rotation, out var position);
        return view with { Position = position, Rotation = rotation };
    }

    /// <summary>The world matrix to draw an object on <paramref name="body"/> (its nearest) with: moved by the body's correction when smoothing is on.</summary>
    public Matrix4x4 WorldOf(Rigidbody? body, Matrix4x4 world) => !Active || body is null ? world : world * CorrectionOf(body);

    private Matrix4x4 CorrectionOf(Rigidbody body)
    {
        if (_corrections.TryGetValue(body, out var known)) return known;
        body.GetInterpolatedPose(_fraction, out var position, out var rotation);
        var t = body.Transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position), out var fromStepped);
        var correction = fromStepped * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        _corrections[body] = correction;
        return correction;
    }
}
