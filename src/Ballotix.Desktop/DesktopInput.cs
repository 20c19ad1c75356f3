using System.Numerics;
using Raylib_cs;

namespace Ballotix.Desktop;

// Turns the mouse, wheel and keyboard into the engine's input, in reference units.
public sealed class DesktopInput
{
    public Vector2 Pointer { get; private set; }

    public void Poll(Viewport view)
    {
        // Mouse coordinates are in screen units; the viewport is in render pixels.
        var dpi = Raylib.GetWindowScaleDPI();
        var mouse = Raylib.GetMousePosition() * (dpi.X > 0 ? dpi : Vector2.One);
        Pointer = view.ToReference(mouse);
    }
}
