using System.Runtime.InteropServices;

namespace Vexlo.Desktop;

/// <summary>The few GL calls raylib does not offer, read from the system's GL library.</summary>
internal static unsafe class GlFunctions
{
    private static readonly delegate* unmanaged<void> GlFlush = Find("glFlush");

    /// <summary>glFlush: a software renderer starts filling the pixels drawn so far on its threads; nothing where the library is not found.</summary>
    public static void Flush()
    {
        if (GlFlush != null) GlFlush();
    }

    private static delegate* unmanaged<void> Find(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, name, out var function)) return null;
        return (delegate* unmanaged<void>)function;
    }
}
