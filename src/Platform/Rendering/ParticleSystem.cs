using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Rendering;

/// <summary>Sparks, smoke and dust: plays at its object, or emits one particle at a point.</summary>
public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; }
    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 0.2f;
    public float Lifetime { get; set; } = 1f;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Emit(Vector3 worldPosition) { }
}
