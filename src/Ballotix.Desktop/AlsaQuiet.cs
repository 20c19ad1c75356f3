using System.Runtime.InteropServices;

namespace Ballotix.Desktop;

// ALSA prints a page of configuration errors to standard error when a machine has no sound
// card; the game already says "no audio device" once, so those lines are dropped.
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quieten.
        }
    }
}
