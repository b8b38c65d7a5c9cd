using System.Diagnostics.CodeAnalysis;
using Vexlo.Platform.Core;

namespace Vexlo.Game.linkage;

/// <summary>The guard every linkage part follows before it poses itself.</summary>
public static class LinkageRules
{
    /// <summary>Set, not destroyed, and its object's own active flag on (parents are not consulted).</summary>
    public static bool IsLive<T>([NotNullWhen(true)] T? reference) where T : Component => reference.IsAlive() && reference.GameObject.ActiveSelf;

    public static bool IsLive([NotNullWhen(true)] Transform? reference) => reference.IsAlive() && reference.GameObject.ActiveSelf;

    /// <summary>Logs the missing reference and switches the component off.</summary>
    public static void SwitchOffMissing(Component component, string message)
    {
        component.Runtime?.Log.Error(message);
        component.Enabled = false;
    }

    /// <summary>The frame time of the engine's scaled clock.</summary>
    public static float FrameTime(Component component) => component.Runtime?.Time.FrameDeltaTime ?? 0f;
}
