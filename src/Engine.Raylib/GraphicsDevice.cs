using System.Runtime.InteropServices;

namespace Trekka.Engine.Raylib;

/// <summary>The graphics device as the OpenGL driver names it (e.g. "Mesa Intel(R) UHD Graphics 620 (KBL GT2)"),
/// read from the window's context once it is open.</summary>
static class GraphicsDevice
{
    const uint GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetString(uint name);

    /// <summary>The driver's renderer text; null when no OpenGL library answers (the window is not open).</summary>
    public static string? Name()
    {
        foreach (var library in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(library, out var handle)) continue;
            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address)) continue;
            var text = Marshal.PtrToStringUTF8(Marshal.GetDelegateForFunctionPointer<GetString>(address)(GlRenderer));
            return string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        }
        return null;
    }
}
