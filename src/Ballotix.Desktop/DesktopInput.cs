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
    // Which mapped keys the engine was last told are down, and the keys pressed since the last
    // frame: a quick tap is pressed and released between two frames, so the key looks up both
    // times and only the press queue saw it.
    private readonly bool[] _keyDown = new bool[KeyMap.Length];
    private readonly bool[] _tapped = new bool[512];

    /// <summary>Whether the key was pressed since the last frame, however briefly (valid after Poll).</summary>
    public bool WasPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || ((int)key is >= 0 and < 512 && _tapped[(int)key]);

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

        Array.Clear(_tapped);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k is > 0 and < 512) _tapped[k] = true;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (rk, ek) = KeyMap[i];
            bool pressed = Raylib.IsKeyPressed(rk) || _tapped[(int)rk];
            // A new press of a key we still hold down means it was let go in between.
            if (pressed && _keyDown[i] && _tapped[(int)rk])
            {
                Input.QueueKeyUp(ek);
                _keyDown[i] = false;
            }
            if (pressed && !_keyDown[i])
            {
                Input.QueueKeyDown(ek);
                _keyDown[i] = true;
            }
            if (_keyDown[i] && !Raylib.IsKeyDown(rk))
            {
                Input.QueueKeyUp(ek);
                _keyDown[i] = false;
            }
        }
    }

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
