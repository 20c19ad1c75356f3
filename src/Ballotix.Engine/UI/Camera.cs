using System.Numerics;

namespace Ballotix.Engine;

// An orthographic camera looking down -z at the x/y plane of its node's world position.
// OrthographicSize is half the visible height in world units; the view is the reference
// screen (1080 x 1920 units, origin top left, y down).
public sealed class Camera : Component
{
    private static readonly List<Camera> EnabledCameras = [];
    private static Camera? _main;
    private static Camera? _interface;

    public float OrthographicSize { get; set; } = 5f;

    // Layers this camera draws (and hit tests see through it).
    public int CullingMask { get; set; } = Layers.Everything;

    // Cameras draw in ascending depth; the deepest is drawn last, on top.
    public float Depth { get; set; }

    // Draws the screen-space canvases (and only them) instead of the world.
    public bool IsInterface { get; set; }

    public bool ClearBackground { get; set; } = true;
    public Color BackgroundColor { get; set; } = Color.Black;

    public static IReadOnlyList<Camera> AllEnabled => EnabledCameras;

    // The world camera: the one set here, else the first enabled one tagged "MainCamera",
    // else the first enabled world camera.
    public static Camera? Main
    {
        get
        {
            if (_main is { IsDestroyed: false }) return _main;
            foreach (var c in EnabledCameras) if (!c.IsInterface && c.Node.Tag == "MainCamera") return c;
            foreach (var c in EnabledCameras) if (!c.IsInterface) return c;
            return null;
        }
        set => _main = value;
    }

    // The camera that draws screen-space canvases; none means they overlay everything at
    // one world unit per reference unit.
    public static Camera? Interface
    {
        get
        {
            if (_interface is { IsDestroyed: false }) return _interface;
            foreach (var c in EnabledCameras) if (c.IsInterface) return c;
            return null;
        }
        set => _interface = value;
    }

    protected internal override void OnEnable()
    {
        int i = 0;
        while (i < EnabledCameras.Count && EnabledCameras[i].Depth <= Depth) i++;
        EnabledCameras.Insert(i, this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    internal static void ResetAll()
    {
        EnabledCameras.Clear();
        _main = null;
        _interface = null;
    }

    // Enabled cameras in drawing order (ascending depth; equal depths keep enabling order).
    public static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(EnabledCameras);
        SortStable(into);
    }

    private static void SortStable(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > c.Depth) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    public bool DrawsLayer(int layer) => Layers.Contains(CullingMask, layer);

    // World units per reference screen unit.
    public float WorldUnitsPerScreenUnit => OrthographicSize * 2f / Screen.ReferenceHeight;

    public float VisibleHeight => OrthographicSize * 2f;
    public float VisibleWidth => OrthographicSize * 2f * Screen.Aspect;

    // The world rectangle in view (y up), for a camera that is not turned.
    public Rect WorldView
    {
        get
        {
            var p = Node.Position;
            return new Rect(p.X - VisibleWidth / 2f, p.Y - OrthographicSize, VisibleWidth, VisibleHeight);
        }
    }

    public Vector3 ScreenToWorld(Vector2 screen) => ScreenToWorldWith(this, screen);
    public Vector2 WorldToScreen(Vector3 world) => WorldToScreenWith(this, world);

    // A null camera is the overlay view: one world unit per screen unit, centred on the origin.
    public static Vector2 WorldToScreenWith(Camera? cam, Vector3 world)
    {
        if (cam == null) return new Vector2(Screen.Center.X + world.X, Screen.Center.Y - world.Y);
        var p = cam.Node.Position;
        var d = new Vector2(world.X - p.X, world.Y - p.Y);
        float rz = cam.Node.EulerAngles.Z;
        if (rz != 0f) d = Rotate(d, -rz);
        float k = Screen.ReferenceHeight / (2f * cam.OrthographicSize);
        return new Vector2(Screen.Center.X + d.X * k, Screen.Center.Y - d.Y * k);
    }

    public static Vector3 ScreenToWorldWith(Camera? cam, Vector2 screen)
    {
        if (cam == null) return new Vector3(screen.X - Screen.Center.X, Screen.Center.Y - screen.Y, 0f);
        float k = 2f * cam.OrthographicSize / Screen.ReferenceHeight;
        var d = new Vector2((screen.X - Screen.Center.X) * k, (Screen.Center.Y - screen.Y) * k);
        float rz = cam.Node.EulerAngles.Z;
        if (rz != 0f) d = Rotate(d, rz);
        var p = cam.Node.Position;
        return new Vector3(p.X + d.X, p.Y + d.Y, 0f);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
