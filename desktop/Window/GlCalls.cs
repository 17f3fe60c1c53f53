using System.Runtime.InteropServices;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The few OpenGL calls the window library does not wrap, taken from the system's OpenGL library
/// (the one the window's context runs on). Each reports whether it could be made.
/// </summary>
internal static unsafe class GlCalls
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int CompareRefToTexture = 0x884E;
    private const int TextureCompareFunc = 0x884D;
    private const int Lequal = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;
    private const uint Renderer = 0x1F01;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x00004000;
    private const int DepthBufferBit = 0x0100;
    private const int Nearest = 0x2600;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<uint, IntPtr> _getString;
    private static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    private static bool Load()
    {
        if (_loaded)
        {
            // The three basic pointers are set together, so this one tells whether the earlier
            // search succeeded.
            return _bindTexture != null;
        }
        // Set before the search, so a failure is remembered too and the libraries are not probed
        // again on every call.
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            // A library counts only if all three exports are found; otherwise the next name is
            // tried and no pointer is set.
            if (NativeLibrary.TryLoad(name, out IntPtr lib)
                && NativeLibrary.TryGetExport(lib, "glBindTexture", out IntPtr bind)
                && NativeLibrary.TryGetExport(lib, "glTexParameteri", out IntPtr param)
                && NativeLibrary.TryGetExport(lib, "glGetString", out IntPtr str))
            {
                _bindTexture = (delegate* unmanaged<int, uint, void>)bind;
                _texParameteri = (delegate* unmanaged<int, int, int, void>)param;
                _getString = (delegate* unmanaged<uint, IntPtr>)str;
                // Newer than the library's fixed exports: asked of the context's loader where there is one.
                _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Entry(lib, "glBindFramebuffer");
                _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Entry(lib, "glBlitFramebuffer");
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Asks the context's loader first, then the library's own export table, and gives zero if
    /// neither knows the name. A zero here does not make Load fail; it only turns CanCopyDepth
    /// false.
    /// </summary>
    private static IntPtr Entry(IntPtr lib, string name)
    {
        IntPtr loader = IntPtr.Zero;
        if (NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out loader) || NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out loader))
        {
            IntPtr nameBytes = Marshal.StringToHGlobalAnsi(name);
            try
            {
                IntPtr p = ((delegate* unmanaged<IntPtr, IntPtr>)loader)(nameBytes);
                if (p != IntPtr.Zero)
                {
                    return p;
                }
            }
            finally
            {
                Marshal.FreeHGlobal(nameBytes);
            }
        }
        return NativeLibrary.TryGetExport(lib, name, out IntPtr direct) ? direct : IntPtr.Zero;
    }

    /// <summary>
    /// Load comes first in the chain because the two pointers are null until it has run.
    /// </summary>
    public static bool CanCopyDepth => Load() && _bindFramebuffer != null && _blitFramebuffer != null;

    /// <summary>Copies a rectangle of depth from one framebuffer into the same place of another; leaves neither bound.</summary>
    public static void CopyDepth(uint from, uint to, int left, int bottom, int right, int top)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // Source and destination rectangles are equal, so nothing is scaled; OpenGL accepts only
        // nearest filtering when depth is copied.
        _blitFramebuffer(left, bottom, right, top, left, bottom, right, top, DepthBufferBit, Nearest);
        // This target covers both the read and the draw binding, so one call resets the two set
        // above.
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies the colour of a whole <paramref name="width"/> × <paramref name="height"/> picture from one framebuffer into another; leaves neither bound.</summary>
    public static void CopyColour(uint from, uint to, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Makes a depth texture answer shadow lookups: compared against the reference, filtered across four texels.</summary>
    public static bool MakeShadowCompare(uint texture)
    {
        if (!Load())
        {
            return false;
        }
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        // A lookup passes where the reference is less than or equal to the stored depth: 0.4
        // against a stored 0.5 gives 1, and 0.6 gives 0.
        _texParameteri(Texture2D, TextureCompareFunc, Lequal);
        _texParameteri(Texture2D, TextureMinFilter, Linear);
        _texParameteri(Texture2D, TextureMagFilter, Linear);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>The name of the renderer behind the current context, or null.</summary>
    public static string? RendererName()
    {
        if (!Load())
        {
            return null;
        }
        IntPtr p = _getString(Renderer);
        // The string belongs to OpenGL, so it is copied into a managed one and the pointer is not
        // freed.
        return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
    }
}
