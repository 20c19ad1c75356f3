using System.Numerics;
using Ballotix.Engine;
using Raylib_cs;

namespace Ballotix.Desktop;

// Turns the mouse, wheel and keyboard into the engine's input events, in reference units
// (the letterboxed picture's own coordinates). The left button is the one finger.
public sealed class DesktopInput
{
    private const int MousePointer = 0;

    private static readonly (KeyboardKey Raylib, Key Engine)[] KeyMap = BuildKeyMap();

    private Vector2 _last = new(float.NaN);
    private bool _down;
    private bool _overButton;
    private int _cursorCheck;

    public void Poll(Viewport view)
    {
        // Mouse coordinates are in screen units; the viewport is in render pixels.
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        Vector2 ToReference(Vector2 mouse) => view.ToReference(new Vector2(mouse.X * sx, mouse.Y * sy));
        var p = ToReference(Raylib.GetMousePosition());

        if (_down && !Raylib.IsWindowFocused())
        {
            Input.QueuePointerCancel(MousePointer); // the release will never reach us
            _down = false;
        }

        if (_queued == null)
        {
            _queued = MouseButtonQueue.Install();
            if (_queued == false) Log.Info("Mouse buttons are read once a frame here: a click quicker than a frame may be missed.");
        }
        if (_queued == true)
        {
            // Every press and release since the last frame, in order and where each happened:
            // a quick click has both in one frame.
            while (MouseButtonQueue.TryDequeue(out var e))
            {
                if (e.Button != (int)MouseButton.Left) continue;
                var at = ToReference(e.Position);
                MoveTo(at);
                if (e.Down && !_down)
                {
                    Input.QueuePointerDown(MousePointer, at);
                    _down = true;
                }
                else if (!e.Down && _down)
                {
                    Input.QueuePointerUp(MousePointer, at);
                    _down = false;
                }
            }
            MoveTo(p);
        }
        else
        {
            MoveTo(p);
            if (!_down && Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                Input.QueuePointerDown(MousePointer, p);
                _down = true;
            }
            if (_down && Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                Input.QueuePointerUp(MousePointer, p);
                _down = false;
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) Input.QueueWheel(p, wheel);

        // A pointing hand over what can be clicked, checked when the mouse moves (and now and
        // then, as things move under a resting mouse).
        if ((p != _lastCursorPoint || ++_cursorCheck % 15 == 0) && !_down)
        {
            _lastCursorPoint = p;
            bool over = Input.HitTest(p) is { Interactable: true } hit && IsClickable(hit.Node);
            if (over != _overButton)
            {
                _overButton = over;
                Raylib.SetMouseCursor(over ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }

        // Raylib's key states are read once a frame, so a tap whose press and release fall in
        // one frame changes no state; only its queue of presses still has it.
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add(k);
        foreach (var (rk, ek) in KeyMap)
        {
            var (down, up) = KeyChange(Raylib.IsKeyPressed(rk), Raylib.IsKeyReleased(rk), Raylib.IsKeyDown(rk), _tapped.Contains((int)rk));
            if (down) Input.QueueKeyDown(ek);
            if (up) Input.QueueKeyUp(ek);
        }
    }

    private readonly HashSet<int> _tapped = [];

    /// <summary>What a key did in a frame, from its polled states and whether raylib queued
    /// a press of it: a queued press of a key that is up again was a tap within the frame.</summary>
    internal static (bool Down, bool Up) KeyChange(bool pressed, bool released, bool isDown, bool queued) =>
        (pressed || queued, released || (queued && !isDown));

    private Vector2 _lastCursorPoint = new(float.NaN);
    private bool? _queued; // whether the button events come queued (decided on the first poll, once the window is open)

    private void MoveTo(Vector2 p)
    {
        if (p == _last) return;
        if (_down) Input.QueuePointerMove(MousePointer, p);
        else Input.QueueHover(p);
        _last = p;
    }

    private static bool IsClickable(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n.GetComponent<Button>() is { } b) return b.IsInteractableNow;
        return false;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        ]);
        return map.ToArray();
    }
}
