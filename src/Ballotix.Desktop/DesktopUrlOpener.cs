using System.Diagnostics;
using Ballotix.Engine;

namespace Ballotix.Desktop;

// Hands a web address to the desktop's opener as a single argument: no shell sees it.
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url) => Platform.IsWebAddress(url) && Launch(url);

    // A full path of an existing file; never read as an option, since it is rooted.
    public bool OpenFile(string path) => Path.IsPathRooted(path) && File.Exists(path) && Launch(path);

    private static bool Launch(string target)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(target);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {target}: {e.Message}");
            return false;
        }
    }
}
