using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kiln.Rendering;

/// <summary>What the OpenGL driver says about itself, read once a window exists. Main thread only.</summary>
public static class GraphicsInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The driver's renderer string (for example "llvmpipe (LLVM 15.0.6, 256 bits)"), or "" before a window opened.</summary>
    public static string RendererName { get; private set; } = "";

    /// <summary>The driver draws on the CPU (llvmpipe, softpipe, swrast): expensive effects stay off.</summary>
    public static bool IsSoftwareRenderer => IsSoftware(RendererName);

    public static bool IsSoftware(string renderer)
    {
        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software");
    }

    /// <summary>Reads the renderer string through raylib's GL loader; needs a current GL context.</summary>
    internal static unsafe void Read()
    {
        try
        {
            // raylib exports the loader's function pointer variable, not glGetString itself.
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot)) return;
            var fn = *(IntPtr*)slot;
            if (fn == IntPtr.Zero) return;
            var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            RendererName = text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            RendererName = "";
        }
    }
}
