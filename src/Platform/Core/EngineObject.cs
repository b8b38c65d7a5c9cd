using System.Diagnostics.CodeAnalysis;

namespace Vexlo.Platform.Core;

/// <summary>Anything the engine owns and can destroy: scene objects, transforms and components.</summary>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>Unique per object, stable for its life. Copies get fresh identifiers.</summary>
    public int InstanceId { get; private set; } = Interlocked.Increment(ref _nextId);

    /// <summary>Set once the deferred destroy has gone through; the object then tests as missing.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void AssignFreshId() => InstanceId = Interlocked.Increment(ref _nextId);

    /// <summary>True when the reference is set and its target has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

public static class EngineObjectExtensions
{
    /// <summary>The reference, or null when it points at a destroyed object.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;

    public static bool IsAlive<T>([NotNullWhen(true)] this T? obj) where T : EngineObject => EngineObject.Alive(obj);
}
