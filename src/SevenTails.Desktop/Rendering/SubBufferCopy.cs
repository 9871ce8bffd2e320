using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace SevenTails.Desktop.Rendering;

/// <summary>
/// Puts part of the back buffer on screen, for a renderer that fills every pixel on the processor
/// (Mesa's llvmpipe and its kin, on a machine or a virtual screen without a graphics card). There a
/// whole-window present costs as much as drawing a layer over the whole window, so the window
/// keeps its back buffer from frame to frame instead: only the part of it that changed is drawn
/// again and copied to the window (GLX_MESA_copy_sub_buffer). These renderers swap by copying the
/// back buffer to the window, so it always holds the last frame, swapped or not. A graphics card draws the whole window for next to nothing, and
/// there the usual swap (which waits for the display) is kept: <see cref="TryCreate"/> gives null.
/// </summary>
sealed class SubBufferCopy
{
    const int GlRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetCurrent();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr QueryExtensionsString(IntPtr display, int screen);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr GetString(int name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void QueryDrawable(IntPtr display, IntPtr drawable, int attribute, out uint value);
    const int GlxWidth = 0x801D, GlxHeight = 0x801E;

    readonly GetCurrent _display, _drawable;
    readonly CopySubBuffer _copy;
    readonly QueryDrawable _query;

    SubBufferCopy(GetCurrent display, GetCurrent drawable, CopySubBuffer copy, QueryDrawable query)
    {
        _display = display;
        _drawable = drawable;
        _copy = copy;
        _query = query;
    }

    /// <summary>The renderer's name, as the driver gives it.</summary>
    public string Renderer { get; private init; } = "";

    /// <summary>True for the renderers that draw on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The copy for the current GL context, when it draws on the processor and its window system
    /// can copy part of a back buffer; otherwise null. Call with the window's context current.
    /// </summary>
    public static SubBufferCopy? TryCreate()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensions)
            || !NativeLibrary.TryGetExport(gl, "glXCopySubBufferMESA", out var copy)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString)
            || !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var query))
            return null;
        var currentDisplay = Marshal.GetDelegateForFunctionPointer<GetCurrent>(display);
        var currentDrawable = Marshal.GetDelegateForFunctionPointer<GetCurrent>(drawable);
        // Not a GLX context (EGL, Wayland): nothing to copy with.
        IntPtr dpy = currentDisplay(), win = currentDrawable();
        if (dpy == IntPtr.Zero || win == IntPtr.Zero) return null;
        string names = Marshal.PtrToStringAnsi(Marshal.GetDelegateForFunctionPointer<QueryExtensionsString>(extensions)(dpy, 0)) ?? "";
        if (!names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
        string renderer = Marshal.PtrToStringAnsi(Marshal.GetDelegateForFunctionPointer<GetString>(getString)(GlRenderer)) ?? "";
        if (!IsSoftware(renderer)) return null;
        var copySubBuffer = Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(copy);
        var queryDrawable = Marshal.GetDelegateForFunctionPointer<QueryDrawable>(query);
        return new SubBufferCopy(currentDisplay, currentDrawable, copySubBuffer, queryDrawable) { Renderer = renderer };
    }

    /// <summary>
    /// Copies rectangles of the back buffer (top-left origin, in pixels) to the window; only once
    /// <see cref="FitsWindow"/> has said the window is the back buffer's size (while it is being made
    /// or resized it is not, and the frame must be presented whole).
    /// </summary>
    public void Copy(IReadOnlyList<Rectangle> areas, int backBufferHeight)
    {
        IntPtr dpy = _display(), win = _drawable();
        // The window system counts rows from the bottom.
        for (int i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!area.IsEmpty) _copy(dpy, win, area.X, backBufferHeight - area.Bottom, area.Width, area.Height);
        }
    }

    /// <summary>
    /// True when the window is the back buffer's size: a swap then puts the back buffer on screen as it
    /// is and leaves it holding the same frame (these renderers swap by copying; they keep one back
    /// buffer, made again only at a new size).
    /// </summary>
    public bool FitsWindow(int backBufferWidth, int backBufferHeight)
    {
        IntPtr dpy = _display(), win = _drawable();
        if (dpy == IntPtr.Zero || win == IntPtr.Zero) return false;
        _query(dpy, win, GlxWidth, out uint width);
        _query(dpy, win, GlxHeight, out uint height);
        return width == backBufferWidth && height == backBufferHeight;
    }
}
