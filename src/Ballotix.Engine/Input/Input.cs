using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ballotix.Engine;

// Pointer and keyboard input. The host queues raw events (positions in reference units);
// Update, once a frame, delivers them in order: hit test at the press, then the handlers on the
// touched node and its ancestors (gestures, buttons, sliders) follow the pointer until it lifts.
public static class Input
{
    private enum EventKind { Down, Move, Up, Cancel, Wheel, KeyDown, KeyUp }

    private readonly record struct RawEvent(EventKind Kind, int Id, Vector2 Position, float Delta, Key Key, double? Time);

    private static readonly List<RawEvent> Queue = [];
    private static readonly List<RawEvent> Processing = [];
    private static readonly Dictionary<int, Pointer> Active = [];
    private static readonly List<Pointer> ActiveList = [];
    private static readonly HashSet<Key> Held = [];
    private static readonly HashSet<Key> DownThisFrame = [];
    private static readonly HashSet<Key> UpThisFrame = [];
    private static readonly List<PointerHandler> HandlerScratch = [];

    // Raised for every pointer press and release, whatever it touched.
    public static event Action<Pointer>? PointerPressed;
    public static event Action<Pointer>? PointerReleased;

    // Last known pointer position (the mouse, even when no button is down).
    public static Vector2 PointerPosition { get; private set; } = Screen.Center;

    public static IReadOnlyList<Pointer> ActivePointers => ActiveList;
    public static bool IsPointerDown => ActiveList.Count > 0;

    // Off: queued events are dropped (a modal host state, or tests that drive nothing).
    public static bool Enabled { get; set; } = true;

    // ---- host side ----

    public static void QueuePointerDown(int id, Vector2 position, double? time = null) =>
        Queue.Add(new RawEvent(EventKind.Down, id, position, 0f, Key.None, time));

    public static void QueuePointerMove(int id, Vector2 position, double? time = null) =>
        Queue.Add(new RawEvent(EventKind.Move, id, position, 0f, Key.None, time));

    public static void QueuePointerUp(int id, Vector2 position, double? time = null) =>
        Queue.Add(new RawEvent(EventKind.Up, id, position, 0f, Key.None, time));

    // The pointer was lost (window lost focus): handlers get a release with no tap or flick.
    public static void QueuePointerCancel(int id) =>
        Queue.Add(new RawEvent(EventKind.Cancel, id, default, 0f, Key.None, null));

    // Mouse hover without a button: only updates PointerPosition.
    public static void QueueHover(Vector2 position) =>
        Queue.Add(new RawEvent(EventKind.Move, -1, position, 0f, Key.None, null));

    // The mouse as the host polls it once a frame: position and whether the main button is
    // held. Turns changes of the button into pointer 0 going down and up, moves into moves
    // (with the button held) or hovers.
    public static void QueueMouseState(Vector2 position, bool buttonDown)
    {
        if (buttonDown && !_mouseDown) QueuePointerDown(0, position);
        else if (!buttonDown && _mouseDown) QueuePointerUp(0, position);
        else if (position != _lastMouse) { if (buttonDown) QueuePointerMove(0, position); else QueueHover(position); }
        _mouseDown = buttonDown;
        _lastMouse = position;
    }

    private static bool _mouseDown;
    private static Vector2 _lastMouse = new(float.NaN);

    // Wheel notches at a point; positive zooms in (a pinch spreading the fingers).
    public static void QueueWheel(Vector2 position, float delta) =>
        Queue.Add(new RawEvent(EventKind.Wheel, 0, position, delta, Key.None, null));

    public static void QueueKeyDown(Key key) => Queue.Add(new RawEvent(EventKind.KeyDown, 0, default, 0f, key, null));
    public static void QueueKeyUp(Key key) => Queue.Add(new RawEvent(EventKind.KeyUp, 0, default, 0f, key, null));

    // ---- keyboard ----

    public static bool GetKey(Key key) => Held.Contains(key);
    public static bool GetKeyDown(Key key) => DownThisFrame.Contains(key);
    public static bool GetKeyUp(Key key) => UpThisFrame.Contains(key);
    public static bool AnyKeyDown => DownThisFrame.Count > 0;

    // ---- hit testing ----

    // The front-most object under a screen point, or null.
    public static Hit? HitTest(Vector2 screen) => DrawList.HitFront(screen, out var hit) ? hit : null;

    public static bool HitTest(Vector2 screen, out Hit hit) => DrawList.HitFront(screen, out hit);

    // Every object under a screen point, front to back.
    public static void HitTestAll(Vector2 screen, List<Hit> into) => DrawList.HitTestAll(screen, into);

    // ---- frame ----

    internal static double Now => Clock.UnscaledTime;

    public static void Update()
    {
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        if (Queue.Count == 0) return;
        Processing.AddRange(Queue);
        Queue.Clear();
        try
        {
            foreach (var e in Processing)
            {
                if (!Enabled && e.Kind is not (EventKind.Up or EventKind.Cancel or EventKind.KeyUp)) continue;
                Dispatch(e);
            }
        }
        finally
        {
            Processing.Clear();
        }
    }

    private static void Dispatch(RawEvent e)
    {
        double t = e.Time ?? Now;
        switch (e.Kind)
        {
            case EventKind.KeyDown:
                if (Held.Add(e.Key)) DownThisFrame.Add(e.Key);
                break;
            case EventKind.KeyUp:
                if (Held.Remove(e.Key)) UpThisFrame.Add(e.Key);
                break;
            case EventKind.Down:
                Down(e.Id, e.Position, t);
                break;
            case EventKind.Move:
                PointerPosition = e.Position;
                if (Active.TryGetValue(e.Id, out var mp) && e.Position != mp.Position)
                {
                    mp.PreviousPosition = mp.Position;
                    mp.Position = e.Position;
                    mp.Time = t;
                    MoveAll(mp);
                }
                break;
            case EventKind.Up:
                PointerPosition = e.Position;
                if (Active.TryGetValue(e.Id, out var up))
                {
                    if (e.Position != up.Position)
                    {
                        up.PreviousPosition = up.Position;
                        up.Position = e.Position;
                        MoveAll(up);
                    }
                    up.Time = t;
                    End(up, cancelled: false);
                }
                break;
            case EventKind.Cancel:
                if (Active.TryGetValue(e.Id, out var cp)) End(cp, cancelled: true);
                break;
            case EventKind.Wheel:
                PointerPosition = e.Position;
                Wheel(e.Position, e.Delta);
                break;
        }
    }

    private static void Down(int id, Vector2 pos, double t)
    {
        PointerPosition = pos;
        if (Active.TryGetValue(id, out var stale)) End(stale, cancelled: true);
        var hit = HitTest(pos);
        var p = new Pointer(id, pos, t, hit);
        Active[id] = p;
        ActiveList.Add(p);
        if (hit is { Interactable: true } h)
        {
            CollectHandlers(h.Node, HandlerScratch);
            // Presses first, in the order found; they are ordered like releases.
            HandlerScratch.Sort(ByUpOrder);
            int from = Push(HandlerScratch), n = HandlerScratch.Count;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var handler = _stack[from + i];
                    if (!handler.IsActiveAndEnabled || !handler.PointerDown(p)) continue;
                    if (handler.IsActiveAndEnabled) p.Handlers.Add(handler);
                    else handler.PointerDrop(p); // switched off by its own press handler
                }
            }
            finally
            {
                Pop(from);
            }
            HandlerScratch.Clear();
        }
        PointerPressed?.Invoke(p);
    }

    private static void End(Pointer p, bool cancelled)
    {
        Active.Remove(p.Id);
        ActiveList.Remove(p);
        p.IsActive = false;
        int from = Push(p.Handlers), n = p.Handlers.Count;
        try
        {
            new Span<PointerHandler>(_stack, from, n).Sort(ByUpOrder);
            p.Handlers.Clear();
            for (int i = 0; i < n; i++)
            {
                var h = _stack[from + i];
                if (h.IsDestroyed) continue;
                if (cancelled) h.PointerCancel(p);
                else h.PointerUp(p);
            }
        }
        finally
        {
            Pop(from);
        }
        PointerReleased?.Invoke(p);
    }

    private static void Wheel(Vector2 pos, float delta)
    {
        var hit = HitTest(pos);
        if (hit is not { Interactable: true } h) return;
        CollectHandlers(h.Node, HandlerScratch);
        int from = Push(HandlerScratch), n = HandlerScratch.Count;
        HandlerScratch.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var handler = _stack[from + i];
                if (handler.IsActiveAndEnabled) handler.Wheel(pos, delta, h.Camera);
            }
        }
        finally
        {
            Pop(from);
        }
    }

    // Enabled handlers on the node and its ancestors, each once.
    private static void CollectHandlers(Node node, List<PointerHandler> into)
    {
        into.Clear();
        for (Node? n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Behaviour.IsPointerHandler && c.IsActiveAndEnabled && !into.Contains(Unsafe.As<PointerHandler>(c)))
                    into.Add(Unsafe.As<PointerHandler>(c));
            }
        }
    }

    private static readonly Comparison<PointerHandler> ByUpOrder = (a, b) => a.UpOrder.CompareTo(b.UpOrder);

    // Handlers are called from copies of their lists (a handler may add or remove), kept on one
    // stack so that an event makes no garbage; a nested call copies above the caller's part.
    private static PointerHandler[] _stack = new PointerHandler[16];
    private static int _top;

    private static int Push(List<PointerHandler> list)
    {
        int from = _top;
        if (_stack.Length < from + list.Count) Array.Resize(ref _stack, Math.Max(_stack.Length * 2, from + list.Count));
        list.CopyTo(_stack, from);
        _top = from + list.Count;
        return from;
    }

    private static void Pop(int from)
    {
        Array.Clear(_stack, from, _top - from);
        _top = from;
    }

    private static void MoveAll(Pointer p)
    {
        int from = Push(p.Handlers), n = p.Handlers.Count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = _stack[from + i];
                if (p.Handlers.Contains(h)) h.PointerMove(p);
            }
        }
        finally
        {
            Pop(from);
        }
    }

    // A handler switched off mid-touch lets go of its pointers without reporting anything.
    internal static void CancelHandler(PointerHandler h)
    {
        foreach (var p in ActiveList.ToArray())
            if (p.Handlers.Remove(h)) h.PointerDrop(p);
    }

    public static void Reset()
    {
        Queue.Clear();
        Active.Clear();
        ActiveList.Clear();
        Held.Clear();
        DownThisFrame.Clear();
        UpThisFrame.Clear();
        PointerPosition = Screen.Center;
        Enabled = true;
        _mouseDown = false;
        _lastMouse = new Vector2(float.NaN);
    }
}
