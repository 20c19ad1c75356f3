using Ballotix.Engine;
using Raylib_cs;

namespace Ballotix.Desktop;

/// <summary>Full screen of the Raylib window: a borderless window over the monitor, as F11 gives.</summary>
public sealed class DesktopWindow : IWindowControl
{
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullScreen(bool on)
    {
        if (on != IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }
}
