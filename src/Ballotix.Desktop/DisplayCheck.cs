using System.Runtime.InteropServices;

namespace Ballotix.Desktop;

// Raylib's windowing stops the whole process when it cannot reach the X display, so the
// display is tried first and an unreachable one gets a clear message instead.
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // Null when a window can be opened, else why not.
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set)";
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"cannot reach the display {display}";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }
}
