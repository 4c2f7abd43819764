using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few GL calls rlgl does not expose: a depth-only clear.</summary>
/// <remarks>Called only on the window thread with Raylib's context current.</remarks>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private static delegate* unmanaged<uint, void> s_clear;
    private static bool s_resolved;

    /// <summary>Clears depth alone, leaving colour to what earlier cameras drew; false when GL could not be reached.</summary>
    public static bool ClearDepth()
    {
        if (!s_resolved)
        {
            s_resolved = true;
            s_clear = (delegate* unmanaged<uint, void>)Resolve("glClear");
        }

        if (s_clear == null)
        {
            return false;
        }

        s_clear(DepthBufferBit);
        return true;
    }

    private static nint Resolve(string export)
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, export, out var address))
            {
                return address;
            }
        }

        return 0;
    }
}
