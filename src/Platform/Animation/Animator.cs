using System.Numerics;
using Vexlo.Platform.Core;

namespace Vexlo.Platform.Animation;

/// <summary>A pose the state holds one object in, in its parent's frame.</summary>
public readonly record struct PoseKey(Transform Target, Vector3 LocalPosition, Quaternion LocalRotation);

/// <summary>A named state: the poses its objects take.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, params PoseKey[] poses)
    {
        Name = name;
        Poses = poses;
    }

    public string Name { get; }
    public IReadOnlyList<PoseKey> Poses { get; }
}

/// <summary>Into a state while an integer parameter equals a value, blending over a duration of game time; from any state.</summary>
public readonly record struct AnimatorTransition(string To, string Parameter, int Value, float Duration);

/// <summary>
/// A small state machine that moves objects between poses: integer parameters, states holding poses,
/// and transitions that fire when a parameter takes a value. A transition blends every object of the
/// new state from where it stands to the state's pose over its duration, in game time once per frame,
/// so a paused game holds the blend where it is.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _parameters = new();
    private readonly Dictionary<string, AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private (Vector3 Position, Quaternion Rotation)[] _from = Array.Empty<(Vector3, Quaternion)>();
    private float _duration;

    public AnimatorState? CurrentState { get; private set; }
    /// <summary>How far the blend into the current state has come, 0 to 1.</summary>
    public float BlendProgress { get; private set; } = 1f;

    /// <summary>Adds a state; the first one added is where the machine starts, posed at once.</summary>
    public void AddState(AnimatorState state)
    {
        _states.Add(state.Name, state);
        if (CurrentState is null) Enter(state, 0f);
    }

    public void AddTransition(AnimatorTransition transition)
    {
        if (!_states.ContainsKey(transition.To)) throw new ArgumentException($"No state named \"{transition.To}\".", nameof(transition));
        _transitions.Add(transition);
    }

    public void SetInteger(string name, int value) => _parameters[name] = value;

    public int GetInteger(string name) => _parameters.GetValueOrDefault(name);

    protected override void OnFrame()
    {
        foreach (var t in _transitions)
            if (t.To != CurrentState?.Name && GetInteger(t.Parameter) == t.Value)
            {
                Enter(_states[t.To], t.Duration);
                break;
            }
        if (CurrentState is null || BlendProgress >= 1f) return;
        float dt = Runtime?.Time.FrameDeltaTime ?? 0f;
        BlendProgress = _duration > 0f ? MathF.Min(1f, BlendProgress + dt / _duration) : 1f;
        Pose(BlendProgress);
    }

    private void Enter(AnimatorState state, float duration)
    {
        CurrentState = state;
        _from = state.Poses.Select(p => (p.Target.LocalPosition, p.Target.LocalRotation)).ToArray();
        _duration = duration;
        BlendProgress = duration > 0f ? 0f : 1f;
        if (duration <= 0f) Pose(1f);
    }

    private void Pose(float t)
    {
        // Eased at both ends, as a hydraulic stand starts and stops.
        float s = t * t * (3f - 2f * t);
        var poses = CurrentState!.Poses;
        for (int i = 0; i < poses.Count; i++)
        {
            var p = poses[i];
            p.Target.LocalPosition = Vector3.Lerp(_from[i].Position, p.LocalPosition, s);
            p.Target.LocalRotation = Quaternion.Slerp(_from[i].Rotation, p.LocalRotation, s);
        }
    }
}
