using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Game.showcase;

/// <summary>The points on a car the stand's camera can centre on, in the car's own frame; the key steps through them.</summary>
public sealed class ViewPoints : Component
{
    public const string EmptyMessage = "Points is empty";

    public List<Vector3> ViewVectors = new();
    public List<Transform> ViewTransforms = new();
    public List<Vector3> AllPoints = new();
    public int CurrentPointIndex;

    protected override void OnCreated()
    {
        AllPoints.AddRange(ViewVectors);
        foreach (var marker in ViewTransforms)
        {
            marker.SetParent(Transform, keepWorldPose: true);
            AllPoints.Add(marker.LocalPosition);
        }
        if (AllPoints.Count == 0) Runtime?.Log.Error(EmptyMessage);
        CurrentPointIndex = 0;
        SettNextPoint();
    }

    public void SettNextPoint()
    {
        CurrentPointIndex++;
        if (CurrentPointIndex >= AllPoints.Count) CurrentPointIndex = 0;
    }

    /// <summary>The current point in the world; a car without points offers its own origin.</summary>
    public Vector3 GetCurrentPoint =>
        Transform.TransformPoint(CurrentPointIndex < AllPoints.Count ? AllPoints[CurrentPointIndex] : Vector3.Zero);
}
