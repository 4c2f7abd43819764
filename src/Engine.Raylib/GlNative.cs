using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few GL calls rlgl does not expose: a depth-only clear, and the state a pass in the middle of a
/// camera's drawing saves and puts back.</summary>
/// <remarks>Called only on the window thread with Raylib's context current.</remarks>
internal static unsafe class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Viewport = 0x0BA2;
    private const uint ScissorBox = 0x0C10;
    private const uint UnpackAlignment = 0x0CF5;
    private static delegate* unmanaged<uint, void> s_clear;
    private static delegate* unmanaged<uint, int*, void> s_getIntegerv;
    private static delegate* unmanaged<uint, byte> s_isEnabled;
    private static delegate* unmanaged<uint, int, void> s_pixelStorei;
    private static bool s_resolved;
    private static bool s_stateResolved;

    /// <summary>GL capabilities by their enum values.</summary>
    public enum Capability : uint
    {
        CullFace = 0x0B44,
        DepthTest = 0x0B71,
        Blend = 0x0BE2,
        ScissorTest = 0x0C11,
    }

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

    /// <summary>The viewport and scissor box, and which of the capabilities are on; false when GL could not be reached.</summary>
    public static bool GetState(out (int X, int Y, int W, int H) viewport, out (int X, int Y, int W, int H) scissor, out bool[] enabled)
    {
        ResolveState();
        viewport = scissor = default;
        enabled = [];
        if (s_getIntegerv == null || s_isEnabled == null)
        {
            return false;
        }

        int* box = stackalloc int[4];
        s_getIntegerv(Viewport, box);
        viewport = (box[0], box[1], box[2], box[3]);
        s_getIntegerv(ScissorBox, box);
        scissor = (box[0], box[1], box[2], box[3]);
        enabled = [.. Enum.GetValues<Capability>().Select(c => s_isEnabled((uint)c) != 0)];
        return true;
    }

    /// <summary>Rows of any width upload packed (one-byte planes are rarely a multiple of four wide).</summary>
    public static void PackedUploads()
    {
        ResolveState();
        if (s_pixelStorei != null)
        {
            s_pixelStorei(UnpackAlignment, 1);
        }
    }

    private static void ResolveState()
    {
        if (s_stateResolved)
        {
            return;
        }

        s_stateResolved = true;
        s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Resolve("glGetIntegerv");
        s_isEnabled = (delegate* unmanaged<uint, byte>)Resolve("glIsEnabled");
        s_pixelStorei = (delegate* unmanaged<uint, int, void>)Resolve("glPixelStorei");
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
