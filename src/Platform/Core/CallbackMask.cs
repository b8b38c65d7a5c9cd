/*
 * Finds by reflection which of four parameterless callbacks a component type overrides and caches
 * the answer per type as bit flags. Of is the way in; on a miss it runs Compute, which tests each
 * callback by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vexlo.Platform.Core;

/// <summary>Which of the per-frame and per-step callbacks a component type overrides, so the loop skips the rest.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    ApplicationQuit = 8,
}

internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "OnFrame")) mask |= CallbackMask.Frame;
        if (Overrides(type, "OnLateFrame")) mask |= CallbackMask.LateFrame;
        if (Overrides(type, "OnPhysicsStep")) mask |= CallbackMask.PhysicsStep;
        if (Overrides(type, "OnApplicationQuit")) mask |= CallbackMask.ApplicationQuit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from a class between the type and Component counts too. A name
        // that matches no method yields false silently, so renaming a callback in Component means
        // renaming its string here.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
