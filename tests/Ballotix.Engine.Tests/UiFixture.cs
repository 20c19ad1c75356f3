/*
 * Builds small UI and world scenes for tests and plays pointer gestures on them. The builders
 * return the component a test needs, with its node already set up. Tap and Drag queue an event on
 * Input and then step the clock through TestFrames, so each event is handled by the frame after
 * it, and the scene must exist before a gesture starts.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

// Small scene builders: screen-space canvases with rectangles, world cells under a camera.
internal static class UiFixture
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var n = new Node(name);
        var c = n.AddComponent<Canvas>();
        if (sortingOrder != 0) c.SortingOrder = sortingOrder;
        return c;
    }

    // An image centred on a screen point (reference units, y down).
    public static Image Box(Node parent, string name, Vector2 screenCentre, Vector2 size)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.Size = size;
        // Anchored positions count from the screen centre with y up, so the y difference is
        // reversed: a point 100 right of and 50 below the centre becomes (100, -50).
        rt.AnchoredPosition = new Vector2(screenCentre.X - Screen.Center.X, Screen.Center.Y - screenCentre.Y);
        return n.AddComponent<Image>();
    }

    public static Camera WorldCamera(float size = 5f, Vector2 position = default)
    {
        // The camera sits at z -10 because Cell places its nodes at z 0, in front of it.
        var n = new Node("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(position, -10f) };
        var cam = n.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    public static HexagonCollider2D Cell(string name, Vector2 world, int sortingOrder = 0, Node? parent = null)
    {
        var n = new Node(name, parent) { LocalPosition = new Vector3(world, 0f) };
        n.AddComponent<ShapeRenderer>().SortingOrder = sortingOrder;
        return n.AddComponent<HexagonCollider2D>();
    }

    /// <summary>
    /// The press is held for 1 + frames steps and the release takes one more, so the default tap
    /// lasts five frames.
    /// </summary>
    public static void Tap(Vector2 at, int frames = 3)
    {
        Input.QueuePointerDown(0, at);
        TestFrames.Step();
        TestFrames.Step(frames);
        Input.QueuePointerUp(0, at);
        TestFrames.Step();
    }

    // Press at from, move in equal steps (one per frame) to to, release there.
    public static void Drag(Vector2 from, Vector2 to, int steps, int holdFramesAtEnd = 0)
    {
        Input.QueuePointerDown(0, from);
        TestFrames.Step();
        // Counting from 1 makes the last move land exactly on the end point: four steps give 0.25,
        // 0.5, 0.75 and 1. With zero steps the pointer jumps there on release.
        for (int i = 1; i <= steps; i++)
        {
            Input.QueuePointerMove(0, Vector2.Lerp(from, to, i / (float)steps));
            TestFrames.Step();
        }
        TestFrames.Step(holdFramesAtEnd);
        Input.QueuePointerUp(0, to);
        TestFrames.Step();
    }
}
