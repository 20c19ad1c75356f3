using System.Diagnostics;
using Ballotix.Engine;

namespace Ballotix.Desktop;

// Hands a web address to the desktop's opener as a single argument: no shell sees it.
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!Platform.IsWebAddress(url)) return false;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {url}: {e.Message}");
            return false;
        }
    }
}
