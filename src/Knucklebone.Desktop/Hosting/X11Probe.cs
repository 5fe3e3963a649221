using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knucklebone.Desktop;

/// <summary>
/// Asks the X server named by DISPLAY what the window will need, through the same libraries raylib's window
/// loads (libX11, libGL): that the server answers, has the GLX extension at version 1.3 or later, and offers
/// a double-buffered RGBA visual with a depth buffer. The display is closed again; the libraries stay
/// loaded (the window loads them anyway, and unloading libGL is not safe).
/// <para>
/// An X server without a window manager (Xvfb, xvfb-run) resets when its last client leaves and refuses
/// connections meanwhile, so connecting is tried a few times, and <see cref="Hold"/> keeps a connection open
/// while the window connects, so the server cannot reset between the look and the window.
/// </para>
/// </summary>
internal static unsafe class X11Probe
{
    // GLX attribute names for glXChooseVisual (GL/glx.h).
    const int GlxRgba = 4, GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10, GlxDepthSize = 12;

    // A reset takes milliseconds; a display nobody serves is reported after about half a second.
    const int ConnectAttempts = 10;
    static readonly TimeSpan ConnectRetryDelay = TimeSpan.FromMilliseconds(50);

    /// <summary>What stops a window from opening, in a few words; null when nothing does.</summary>
    public static string? FindProblem()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11, the X client library, is not installed";
        var openDisplay = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
        var defaultScreen = (delegate* unmanaged<nint, int>)Export(x11, "XDefaultScreen");
        var free = (delegate* unmanaged<nint, int>)Export(x11, "XFree");
        var setErrorHandler = (delegate* unmanaged<nint, nint>)Export(x11, "XSetErrorHandler");
        if (openDisplay is null || closeDisplay is null || defaultScreen is null || free is null || setErrorHandler is null)
            return "the installed libX11 lacks the calls a window needs";

        // Xlib's own handler ends the process on a protocol error; during the probe an error only means "no".
        var previous = setErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&IgnoreError);
        try
        {
            var display = Connect(openDisplay);
            if (display == 0) return "no X server answers there (or it refused the connection)";
            try
            {
                return FindGlProblem(display, defaultScreen(display), free);
            }
            finally
            {
                closeDisplay(display);
            }
        }
        finally
        {
            setErrorHandler(previous);
        }
    }

    static string? FindGlProblem(nint display, int screen, delegate* unmanaged<nint, int> free)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "libGL (OpenGL) is not installed";
        var queryExtension = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryExtension");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)Export(gl, "glXQueryVersion");
        var chooseVisual = (delegate* unmanaged<nint, int, int*, nint>)Export(gl, "glXChooseVisual");
        if (queryExtension is null || queryVersion is null || chooseVisual is null)
            return "the installed libGL has no GLX (OpenGL on X)";

        int errorBase, eventBase;
        if (queryExtension(display, &errorBase, &eventBase) == 0)
            return "its X server has no OpenGL (the GLX extension is missing)";
        int major, minor;
        if (queryVersion(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"its OpenGL is too old (GLX {major}.{minor}; the window needs 1.3 or later)";

        var attributes = stackalloc int[] { GlxRgba, GlxDoubleBuffer, GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, 0 };
        var visual = chooseVisual(display, screen, attributes);
        if (visual == 0) return "its OpenGL offers no double-buffered colour visual with a depth buffer";
        free(visual);
        return null;
    }

    /// <summary>
    /// A connection to the display held until disposed (a window connecting meanwhile meets a server that
    /// cannot reset under it); nothing is held where there is no X display to hold.
    /// </summary>
    public static IDisposable Hold()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return HeldDisplay.None;
        var openDisplay = (delegate* unmanaged<byte*, nint>)Export(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<nint, int>)Export(x11, "XCloseDisplay");
        if (openDisplay is null || closeDisplay is null) return HeldDisplay.None;
        var display = Connect(openDisplay);
        return display == 0 ? HeldDisplay.None : new HeldDisplay(display, closeDisplay);
    }

    /// <summary>The display named by DISPLAY (null asks Xlib for it, exactly as the window will), tried a few times; 0 when it never answered.</summary>
    static nint Connect(delegate* unmanaged<byte*, nint> openDisplay)
    {
        for (var attempt = 1; ; attempt++)
        {
            var display = openDisplay(null);
            if (display != 0 || attempt == ConnectAttempts) return display;
            Thread.Sleep(ConnectRetryDelay);
        }
    }

    sealed class HeldDisplay : IDisposable
    {
        public static readonly IDisposable None = new HeldDisplay(0, null);

        readonly delegate* unmanaged<nint, int> closeDisplay;
        nint display;

        public HeldDisplay(nint display, delegate* unmanaged<nint, int> closeDisplay)
        {
            this.display = display;
            this.closeDisplay = closeDisplay;
        }

        public void Dispose()
        {
            if (display == 0) return;
            closeDisplay(display);
            display = 0;
        }
    }

    static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IgnoreError(nint display, nint errorEvent) => 0;
}
