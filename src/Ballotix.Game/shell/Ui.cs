using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// Small builders for interface objects laid out in code. Positions are anchored positions
// (y up) against the parent's rectangle; anchors are fractions of it, (0,0) bottom left.
public static class Ui
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent) { Layer = parent.Layer };
        var rt = node.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.Size = size;
        rt.AnchoredPosition = position;
        return node;
    }

    public static Node Stretch(Node parent, string name)
    {
        var node = new Node(name, parent) { Layer = parent.Layer };
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    public static Image Image(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Sprite? sprite, Color color)
    {
        var image = Rect(parent, name, anchor, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static Label Label(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        string text, float fontSize, Color color, bool bold = false, TextAlignment alignment = TextAlignment.Center)
    {
        var label = Rect(parent, name, anchor, position, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    // A root canvas drawn by the given interface camera, laid out at once so children placed
    // against it see its full size.
    public static Canvas RootCanvas(string name, Camera uiCamera, int layer)
    {
        var node = new Node(name) { Layer = layer };
        var canvas = node.AddComponent<Canvas>();
        canvas.WorldCamera = uiCamera;
        node.AddComponent<GraphicRaycaster>();
        Span<Vector3> corners = stackalloc Vector3[4];
        node.RectTransform!.GetWorldCorners(corners); // places the canvas over the camera's view
        return canvas;
    }
}
