using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game;

// The drawn cell: world shapes that follow the VoterUI's pieces once a frame. A seat reads as
// one region because each cell fills the strips towards its same-seat neighbours.
public sealed class VoterCellView : Component
{
    public const float HEX_RADIUS = 0.88f;

    private VoterUI _ui = null!;
    private VoterController? _cell;
    private ShapeRenderer _hex = null!, _outline = null!, _building = null!, _marker = null!, _markerRim = null!,
        _confirm = null!, _popup = null!, _bubble = null!, _strength = null!;
    private readonly ShapeRenderer[] _edges = new ShapeRenderer[6];
    private Node _markerNode = null!, _confirmNode = null!, _buildingNode = null!, _outlineNode = null!, _popupNode = null!;
    private CircleCollider2D _bubbleCollider = null!;
    private ShapeRenderer _popupInner = null!, _explanation = null!;
    private Canvas _popupCanvas = null!, _bubbleCanvas = null!, _explanationCanvas = null!;
    private Label _popupLabel = null!, _bubbleLabel = null!, _explanationLabel = null!;
    private Node _explanationNode = null!;
    private VoterGeography _shownGeo = (VoterGeography)(-1);

    public Node BubbleNode { get; private set; } = null!;

    // Edge order of VoterUI.Edges: topLeft, topRight, left, right, btmLeft, btmRight; the
    // direction of each neighbour in degrees, counter-clockwise from the right.
    private static readonly float[] EdgeDirections = [120f, 60f, 180f, 0f, 240f, 300f];

    public static VoterCellView Attach(Node cell, VoterUI ui)
    {
        var view = cell.AddComponent<VoterCellView>();
        view.Build(ui);
        return view;
    }

    private ShapeRenderer Shape(Node parent, string name, ShapeKind kind, int order, out Node node)
    {
        node = new Node(name, parent) { Layer = parent.Layer };
        var r = node.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.SortingOrder = order;
        return r;
    }

    private void Build(VoterUI ui)
    {
        _ui = ui;
        _hex = Shape(Node, "hex", ShapeKind.Hexagon, 0, out _);
        _hex.Radius = HEX_RADIUS;
        for (int i = 0; i < 6; i++)
        {
            var e = Shape(Node, "edge" + i, ShapeKind.Polygon, 0, out _);
            float a = EdgeDirections[i] * MathF.PI / 180f;
            Vector2 Corner(float r, float da) => new(MathF.Cos(a + da) * r, MathF.Sin(a + da) * r);
            float half = 30f * MathF.PI / 180f;
            e.Points = [Corner(HEX_RADIUS, -half), Corner(HEX_RADIUS, half), Corner(1.005f, half), Corner(1.005f, -half)];
            _edges[i] = e;
        }
        _building = Shape(Node, "building", ShapeKind.Circle, 2, out _buildingNode);
        _marker = Shape(Node, "influenceMarker", ShapeKind.Circle, 4, out _markerNode);
        _marker.Radius = 0.2f;
        _markerRim = _markerNode.AddComponent<ShapeRenderer>();
        _markerRim.Shape = ShapeKind.Circle;
        _markerRim.Radius = 0.2f;
        _markerRim.Filled = false;
        _markerRim.OutlineWidth = 0.05f;
        _markerRim.SortingOrder = 5;
        _outline = Shape(Node, "voterSelectionOutline", ShapeKind.Hexagon, 6, out _outlineNode);
        _outline.Radius = 0.8f;
        _outline.Filled = false;
        _outline.OutlineWidth = 0.12f;
        _confirm = Shape(Node, "voterConfirmationMarker", ShapeKind.Polygon, 8, out _confirmNode);
        _confirm.Points = [new(-0.3f, 0.35f), new(0.3f, 0.35f), new(0f, 0f)];
        _popup = Shape(Node, "popup", ShapeKind.Rectangle, 9, out _popupNode);
        _popup.Size = new Vector2(2.2f, 1.0f);
        _popupNode.LocalPosition = new Vector3(0f, 1.5f, 0f);
        _popupInner = _popupNode.AddComponent<ShapeRenderer>();
        _popupInner.Shape = ShapeKind.Rectangle;
        _popupInner.Size = new Vector2(2.08f, 0.88f);
        _popupInner.SortingOrder = 10;
        _popupCanvas = TextCanvas(_popupNode, "popupCanvas", new Vector2(200f, 84f), 11, 28f, out _popupLabel);
        _bubble = Shape(Node, "otfBubble", ShapeKind.Circle, 7, out var bubbleNode);
        _bubble.Radius = 0.28f;
        bubbleNode.LocalPosition = new Vector3(-0.55f, 0.55f, 0f);
        BubbleNode = bubbleNode;
        _bubbleCollider = bubbleNode.AddComponent<CircleCollider2D>();
        _bubbleCollider.Radius = 0.28f;
        _bubbleCanvas = TextCanvas(bubbleNode, "otfBubbleCanvas", new Vector2(56f, 56f), 8, 40f, out _bubbleLabel);
        _explanation = Shape(Node, "otfExplBubble", ShapeKind.Rectangle, 12, out _explanationNode);
        _explanation.Size = new Vector2(4.2f, 1.1f);
        _explanationNode.LocalPosition = new Vector3(0f, 1.9f, 0f);
        _explanationCanvas = TextCanvas(_explanationNode, "otfExplCanvas", new Vector2(400f, 100f), 13, 24f, out _explanationLabel);
        _strength = Shape(Node, "showOfStrength", ShapeKind.Circle, 7, out var strengthNode);
        _strength.Radius = 0.16f;
        strengthNode.LocalPosition = new Vector3(0.5f, -0.45f, 0f);
        Sync();
    }

    // A world-space canvas holding one label, at 100 canvas units per world unit.
    private static Canvas TextCanvas(Node parent, string name, Vector2 size, int order, float fontSize, out Label label)
    {
        var node = new Node(name, parent) { Layer = parent.Layer, LocalScale = new Vector3(0.01f, 0.01f, 1f) };
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortingOrder = order;
        node.RectTransform!.Size = size;
        label = new Node("Text", node) { Layer = parent.Layer }.AddComponent<Label>();
        label.RectTransform.Stretch();
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        label.RichText = false;
        canvas.Enabled = false;
        return canvas;
    }

    protected override void LateUpdate() => Sync();

    // Copies the pieces' state into the shapes.
    public void Sync()
    {
        if (_ui == null) return;
        _hex.Color = _ui.hex.tint;
        var edges = _ui.Edges;
        for (int i = 0; i < 6; i++) _edges[i].Color = edges[i].tint;

        _cell ??= GetComponent<VoterController>();
        var data = _cell?.voterData;
        var geo = data?.geo ?? VoterGeography.NONE;
        if (geo != _shownGeo)
        {
            _shownGeo = geo;
            switch (geo)
            {
                case VoterGeography.RURAL: _building.Shape = ShapeKind.Circle; _building.Radius = 0.26f; break;
                case VoterGeography.SEMI_URBAN: _building.Shape = ShapeKind.Rectangle; _building.Size = new Vector2(0.48f, 0.48f); break;
                default:
                    _building.Shape = ShapeKind.Polygon;
                    _building.Points = [new(-0.3f, -0.24f), new(0.3f, -0.24f), new(0f, 0.34f)];
                    break;
            }
        }
        var race = data?.race ?? VoterRace.NONE;
        _building.Color = ArtData.GetVoterColor(race);
        _buildingNode.LocalPosition = _ui.building.localPosition;
        _buildingNode.LocalScale = _ui.building.localScale;

        var side = _ui.shownInfluence;
        var lid = MapBattle.SideColor(side);
        _marker.Color = lid.WithAlpha(lid.A * _ui.influenceMarker.tint.A);
        _markerRim.OutlineColor = Color.White.WithAlpha(_ui.influenceMarker.tint.A);
        _markerNode.LocalPosition = _ui.influenceMarker.localPosition + new Vector3(0.45f, 0.2f, 0f);
        _markerNode.LocalEulerAngles = _ui.influenceMarker.localEuler;

        _outline.OutlineColor = _ui.voterSelectionOutline.visible ? _ui.voterSelectionOutline.tint : Color.Clear;
        _outlineNode.LocalScale = _ui.voterSelectionOutline.localScale;

        _confirm.Color = _ui.voterConfirmationMarker.tint;
        _confirmNode.LocalPosition = _ui.voterConfirmationMarker.localPosition;

        _popup.Color = _ui.popupBackground.tint;
        _popupInner.Color = _ui.popupInnerBackground.tint;
        _popupNode.LocalScale = _ui.popupBackground.localScale;
        SetText(_popupCanvas, _popupLabel, _ui.popupText);

        _bubble.Color = _ui.otfBubble.tint;
        SetText(_bubbleCanvas, _bubbleLabel, _ui.otfBubbleText, Color.Black);
        _explanation.Color = _ui.otfExplBubble.tint;
        if (_ui.isShowingOTFExplanation && data != null && VoterManager.Instance?.currentMap is MapData map)
        {
            // Lean the explanation towards the middle of the board so it stays on screen.
            float fromMiddle = data.xPos + 0.5f * (data.yPos % 2) - (map.width - 1) * 0.5f;
            _explanationNode.LocalPosition = new Vector3(Math.Clamp(-fromMiddle * 0.6f, -1.6f, 1.6f), 1.9f, 0f);
        }
        SetText(_explanationCanvas, _explanationLabel, _ui.otfExplBubbleExplanationText, Color.Black);
        _bubbleCollider.Enabled = _ui.boxColliderEnabled;
        _strength.Color = ArtData.otfBubbleColor.WithAlpha(_ui.showOfStrength.tint.A);
    }

    // An invisible text costs nothing to draw: its canvas is switched off.
    private static void SetText(Canvas canvas, Label label, VoterPiece piece, Color? colour = null)
    {
        bool shown = piece.tint.A > 0.001f && piece.text.Length > 0;
        if (canvas.Enabled != shown) canvas.Enabled = shown;
        if (!shown) return;
        if (!ReferenceEquals(label.Text, piece.text)) label.Text = piece.text;
        label.Color = colour is Color c ? c.WithAlpha(piece.tint.A) : piece.tint;
    }
}
