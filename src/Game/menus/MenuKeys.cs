using System.Runtime.CompilerServices;
using Vexlo.Platform.Core;

namespace Vexlo.Game.menus;

/// <summary>One use per key press: the first menu (or game key) that claims this frame's press has it.</summary>
public static class MenuKeys
{
    private static readonly ConditionalWeakTable<Runtime, StrongBox<long>> Claimed = new();

    /// <summary>True for the first claim of the frame, false for any later one.</summary>
    public static bool TryClaim(Runtime runtime)
    {
        var frame = Claimed.GetValue(runtime, _ => new StrongBox<long>(-1));
        if (frame.Value == runtime.Time.FrameCount) return false;
        frame.Value = runtime.Time.FrameCount;
        return true;
    }
}
