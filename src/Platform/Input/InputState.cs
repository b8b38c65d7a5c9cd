namespace Vexlo.Platform.Input;

/// <summary>Keyboard, pointer, touch and gamepad state of this frame, fed by the host.</summary>
public sealed class InputState
{
    /// <summary>Clears what lasts one frame only (keys that went down, clicks).</summary>
    public void EndFrame() { }
}
