using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

/// <summary>The drawn cell: world pictures and shapes that follow the VoterUI's pieces once a frame.</summary>
// A seat reads as one raised region: each cell fills the strips and corners towards its
// same-seat neighbours, the gaps between seats show the board beneath, and shadows fall into
// the gaps below a seat's lower edges.
public sealed class VoterCellView : Component
{
    /// <summary>Circumradius of the cell's own hexagon, inside the unit cell that touches its neighbours.</summary>
    public const float HEX_RADIUS = 0.86f;

    // Half the gap between two cells' hexagons, across an edge.
    private const float GAP = (1f - HEX_RADIUS) * 0.8660254f;
    private const float SHADOW_DROP = 0.13f;

    // The board under the cells, seen in the gaps between seats.
    public static readonly Color BoardColor = Color.FromBytes(0x3A, 0x46, 0x6E);
    // The cells are paper rather than screen white: the seat tint is laid over this.
    public static readonly Color PaperColor = Color.FromBytes(0xF6, 0xF1, 0xE4);
    public static readonly Color ShadowColor = new(0.02f, 0.03f, 0.08f, 0.55f);
    public static readonly Color StrengthColor = Color.FromBytes(0xF4, 0xC4, 0x3A);

    private const float BUILDING_SIZE = 1.12f;
    private const float MARKER_SIZE = 0.5f;
    private static readonly Vector3 MarkerOffset = new(0.42f, 0.36f, 0f);

    private VoterUI _ui = null!;
    private VoterController? _cell;
    private ShapeRenderer _hex = null!, _outline = null!, _confirm = null!, _strength = null!, _strengthIcon = null!;
    private SpriteRenderer _building = null!, _marker = null!, _markerRim = null!, _popup = null!, _popupInner = null!,
        _bubble = null!, _explanation = null!, _buildingShadow = null!;
    private readonly ShapeRenderer[] _edges = new ShapeRenderer[6];
    private readonly ShapeRenderer[] _triangles = new ShapeRenderer[6];
    private readonly ShapeRenderer[] _shadows = new ShapeRenderer[8];
    private Node _markerNode = null!, _confirmNode = null!, _buildingNode = null!, _outlineNode = null!, _popupNode = null!;
    private CircleCollider2D _bubbleCollider = null!;
    private Canvas _popupCanvas = null!, _bubbleCanvas = null!, _explanationCanvas = null!, _headingCanvas = null!;
    private Label _popupLabel = null!, _bubbleLabel = null!, _explanationLabel = null!, _headingLabel = null!;
    private Node _explanationNode = null!;
    private VoterRace _shownRace = (VoterRace)(-1);
    private VoterGeography _shownGeo = (VoterGeography)(-1);
    private string? _shownMarker;

    /// <summary>The node of the on-the-fence bubble, which carries its own press area.</summary>
    public Node BubbleNode { get; private set; } = null!;

    // Edge order of VoterUI.Edges: topLeft, topRight, left, right, btmLeft, btmRight; the
    // direction of each neighbour in degrees, counter-clockwise from the right.
    private static readonly float[] EdgeDirections = [120f, 60f, 180f, 0f, 240f, 300f];

    // Corner order of VoterUI.Triangles: top, topLeft, topRight, btmLeft, btmRight, btm; the
    // corner's angle (between the two edges that must both be joined).
    private static readonly float[] CornerAngles = [90f, 150f, 30f, 210f, 330f, 270f];

    // Shadow order of VoterUI.Shadows: left, right, btmLeft, btmRight (edges) and btmRightExt,
    // btmLeftExt, leftExtension, rightExtension (corners beside an open edge).
    private static readonly (bool corner, float angle)[] ShadowPlaces =
        [(false, 180f), (false, 0f), (false, 240f), (false, 300f), (true, 330f), (true, 210f), (true, 150f), (true, 30f)];

    private static readonly Dictionary<string, Sprite> Sprites = [];

    // One sprite record per picture name (cells ask every time their voter changes).
    private static Sprite SpriteOf(string key, float pixels, float worldSize)
    {
        if (!Sprites.TryGetValue(key, out var s))
        {
            s = new Sprite(key, new Vector2(pixels, pixels), pixels / worldSize);
            Sprites[key] = s;
        }
        return s;
    }

    private static readonly Sprite RoundedPanel = new("shape/rounded-0.22", new Vector2(64f, 64f));
    private static readonly Sprite Disc = new("shape/circle", new Vector2(64f, 64f));

    public static VoterCellView Attach(Node cell, VoterUI ui)
    {
        var view = cell.AddComponent<VoterCellView>();
        view.Build(ui);
        return view;
    }

    private static ShapeRenderer Shape(Node parent, string name, ShapeKind kind, int order, out Node node)
    {
        node = new Node(name, parent) { Layer = parent.Layer };
        var r = node.AddComponent<ShapeRenderer>();
        r.Shape = kind;
        r.SortingOrder = order;
        return r;
    }

    private static SpriteRenderer Picture(Node parent, string name, Sprite? sprite, Vector2 size, int order, out Node node)
    {
        node = new Node(name, parent) { Layer = parent.Layer };
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.SortingOrder = order;
        return r;
    }

    private static Vector2 At(float degrees, float radius)
    {
        float a = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    private static Vector2 Normal(float degrees) => At(degrees, 1f);

    // The strip between the cell's hexagon and the middle of the gap towards one neighbour.
    private static Vector2[] Strip(float direction, Vector2 shift)
    {
        var p1 = At(direction - 30f, HEX_RADIUS);
        var p2 = At(direction + 30f, HEX_RADIUS);
        var n = Normal(direction) * GAP;
        return [p1 + shift, p2 + shift, p2 + n + shift, p1 + n + shift];
    }

    // The corner piece between two strips, out to the cell's full corner.
    private static Vector2[] Corner(float angle, Vector2 shift)
    {
        var inner = At(angle, HEX_RADIUS);
        return [inner + shift, inner + Normal(angle - 30f) * GAP + shift, At(angle, 1f) + shift, inner + Normal(angle + 30f) * GAP + shift];
    }

    private void Build(VoterUI ui)
    {
        _ui = ui;
        // The board beneath: the whole unit cell, so that gaps between seats show it.
        var board = Shape(Node, "board", ShapeKind.Hexagon, -30, out _);
        board.Radius = 1.01f;
        board.Color = BoardColor;
        var drop = new Vector2(0f, -SHADOW_DROP);
        for (int i = 0; i < 8; i++)
        {
            var (corner, angle) = ShadowPlaces[i];
            var s = Shape(Node, _ui.Shadows[i].name, ShapeKind.Polygon, -20, out _);
            s.Points = corner ? Corner(angle, drop) : Strip(angle, drop);
            _shadows[i] = s;
        }
        _hex = Shape(Node, "hex", ShapeKind.Hexagon, 0, out _);
        _hex.Radius = HEX_RADIUS;
        for (int i = 0; i < 6; i++)
        {
            var e = Shape(Node, _ui.Edges[i].name, ShapeKind.Polygon, 0, out _);
            e.Points = Strip(EdgeDirections[i], Vector2.Zero);
            _edges[i] = e;
            var t = Shape(Node, _ui.Triangles[i].name, ShapeKind.Polygon, 0, out _);
            t.Points = Corner(CornerAngles[i], Vector2.Zero);
            _triangles[i] = t;
        }

        // A soft pool of shade under the building lifts it off the tile.
        _buildingShadow = Picture(Node, "buildingShadow", Disc, new Vector2(0.9f, 0.24f), 1, out var bs);
        bs.LocalPosition = new Vector3(0f, -0.42f, 0f);
        _building = Picture(Node, "building", null, new Vector2(BUILDING_SIZE, BUILDING_SIZE), 2, out _buildingNode);

        _markerRim = Picture(Node, "influenceMarkerShadow", Disc, new Vector2(MARKER_SIZE, MARKER_SIZE * 0.9f), 4, out _markerNode);
        var markerPicture = new Node("influenceMarker", _markerNode) { Layer = Node.Layer, LocalPosition = new Vector3(0f, 0.05f, 0f) };
        _marker = markerPicture.AddComponent<SpriteRenderer>();
        _marker.Size = new Vector2(MARKER_SIZE, MARKER_SIZE);
        _marker.SortingOrder = 5;

        _outline = Shape(Node, "voterSelectionOutline", ShapeKind.Hexagon, 6, out _outlineNode);
        _outline.Radius = 0.8f;
        _outline.Filled = false;
        _outline.OutlineWidth = 0.12f;

        _confirm = Shape(Node, "voterConfirmationMarker", ShapeKind.Polygon, 8, out _confirmNode);
        _confirm.Points = [new(-0.3f, 0.4f), new(0.3f, 0.4f), new(0f, 0f)];
        _confirm.OutlineWidth = 0.05f;

        _strength = Shape(Node, "showOfStrengthBubble", ShapeKind.Circle, 7, out var strengthNode);
        _strength.Radius = 0.22f;
        strengthNode.LocalPosition = new Vector3(-0.44f, -0.36f, 0f);
        _strengthIcon = Shape(strengthNode, "showOfStrength", ShapeKind.Polygon, 8, out _);
        _strengthIcon.Points = [new(-0.12f, 0.12f), new(0.12f, 0.12f), new(0.12f, 0f), new(0f, -0.15f), new(-0.12f, 0f)];

        _popup = Picture(Node, "popupBackground", RoundedPanel, new Vector2(2.5f, 0.78f), 20, out _popupNode);
        _popupNode.LocalPosition = new Vector3(0f, 1.25f, 0f);
        _popupInner = Picture(_popupNode, "popupInnerBackground", RoundedPanel, new Vector2(2.36f, 0.64f), 21, out _);
        _popupCanvas = TextCanvas(_popupNode, "popupText", new Vector2(230f, 60f), 22, 30f, out _popupLabel);

        _bubble = Picture(Node, "otfBubble", Disc, new Vector2(0.56f, 0.56f), 9, out var bubbleNode);
        bubbleNode.LocalPosition = new Vector3(-0.5f, 0.52f, 0f);
        BubbleNode = bubbleNode;
        _bubbleCollider = bubbleNode.AddComponent<CircleCollider2D>();
        _bubbleCollider.Radius = 0.28f;
        _bubbleCanvas = TextCanvas(bubbleNode, "otfBubbleText", new Vector2(56f, 56f), 10, 40f, out _bubbleLabel);
        _bubbleLabel.Color = Color.Black;

        _explanation = Picture(Node, "otfExplBubble", RoundedPanel, new Vector2(4.3f, 1.3f), 23, out _explanationNode);
        _explanationNode.LocalPosition = new Vector3(0f, 1.95f, 0f);
        _headingCanvas = TextCanvas(_explanationNode, "otfExplBubbleUnderPressureText", new Vector2(400f, 44f), 24, 30f, out _headingLabel);
        _headingCanvas.Node.LocalPosition = new Vector3(0f, 0.28f, 0f);
        _explanationCanvas = TextCanvas(_explanationNode, "otfExplBubbleExplanationText", new Vector2(400f, 56f), 24, 24f, out _explanationLabel);
        _explanationCanvas.Node.LocalPosition = new Vector3(0f, -0.22f, 0f);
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
        label.Wrap = false;
        canvas.Enabled = false;
        return canvas;
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Copies the pieces' state into the drawn shapes and pictures.</summary>
    public void Sync()
    {
        if (_ui == null) return;
        _hex.Color = _ui.hex.tint * PaperColor;
        var edges = _ui.Edges;
        var tris = _ui.Triangles;
        for (int i = 0; i < 6; i++)
        {
            _edges[i].Color = edges[i].tint * PaperColor;
            _triangles[i].Color = tris[i].tint * PaperColor;
        }
        var shadows = _ui.Shadows;
        for (int i = 0; i < 8; i++)
            _shadows[i].Color = ShadowColor.WithAlpha(ShadowColor.A * shadows[i].tint.A);

        _cell ??= GetComponent<VoterController>();
        var data = _cell?.voterData;
        var race = data?.race ?? VoterRace.NONE;
        var geo = data?.geo ?? VoterGeography.NONE;
        if (race != _shownRace || geo != _shownGeo)
        {
            _shownRace = race;
            _shownGeo = geo;
            // A cell without a voter of the map (the tutorial's mock voters) shows the building its pieces name.
            string? name = data != null ? ArtData.BuildingSpriteName(race, geo) : _ui.building.picture;
            _building.Sprite = name == null ? null : SpriteOf("map/" + name, 256f, BUILDING_SIZE);
        }
        _building.Color = _building.Sprite == null ? Color.Clear : Color.White;
        _buildingShadow.Color = _building.Sprite == null ? Color.Clear : new Color(0f, 0f, 0f, 0.22f);
        _buildingNode.LocalPosition = _ui.building.localPosition;
        _buildingNode.LocalScale = _ui.building.localScale;

        SyncMarker();

        _outline.OutlineColor = _ui.voterSelectionOutline.visible ? _ui.voterSelectionOutline.tint : Color.Clear;
        _outlineNode.LocalScale = _ui.voterSelectionOutline.localScale;

        _confirm.Color = _ui.voterConfirmationMarker.tint.A > 0f ? StrengthColor.WithAlpha(_ui.voterConfirmationMarker.tint.A) : Color.Clear;
        _confirm.OutlineColor = Color.White.WithAlpha(_ui.voterConfirmationMarker.tint.A);
        _confirmNode.LocalPosition = _ui.voterConfirmationMarker.localPosition;

        _popup.Color = _ui.popupBackground.tint;
        _popupInner.Color = _ui.popupInnerBackground.tint;
        _popupNode.LocalScale = _ui.popupBackground.localScale;
        SetText(_popupCanvas, _popupLabel, _ui.popupText, null);

        _bubble.Color = _ui.otfBubble.tint;
        SetText(_bubbleCanvas, _bubbleLabel, _ui.otfBubbleText, Color.Black);
        _bubbleCanvas.Node.LocalEulerAngles = _ui.otfBubbleText.localEuler;
        _explanation.Color = _ui.otfExplBubble.tint;
        if (_ui.isShowingOTFExplanation && data != null && VoterManager.Instance?.currentMap is MapData map)
        {
            // Lean the explanation towards the middle of the board so it stays on screen.
            float fromMiddle = data.xPos + 0.5f * (data.yPos % 2) - (map.width - 1) * 0.5f;
            _explanationNode.LocalPosition = new Vector3(Math.Clamp(-fromMiddle * 0.6f, -1.6f, 1.6f), 1.95f, 0f);
        }
        SetText(_headingCanvas, _headingLabel, _ui.otfExplBubbleUnderPressureText, Color.Black);
        SetText(_explanationCanvas, _explanationLabel, _ui.otfExplBubbleExplanationText, Color.Black);
        _bubbleCollider.Enabled = _ui.boxColliderEnabled;

        float strength = _ui.showOfStrength.tint.A;
        _strength.Color = StrengthColor.WithAlpha(_ui.showOfStrengthBubble.tint.A);
        _strength.OutlineColor = Color.White.WithAlpha(_ui.showOfStrengthBubble.tint.A);
        _strength.OutlineWidth = 0.04f;
        _strengthIcon.Color = Color.White.WithAlpha(strength);
    }

    // The emblem of the side holding the voter, over a soft shadow.
    private void SyncMarker()
    {
        var piece = _ui.influenceMarker;
        string? key = piece.picture;
        if (!ReferenceEquals(key, _shownMarker))
        {
            _shownMarker = key;
            _marker.Sprite = key == null ? null : SpriteOf(PictureKey(key), 128f, MARKER_SIZE);
        }
        float a = _marker.Sprite == null ? 0f : piece.tint.A;
        _marker.Color = Color.White.WithAlpha(a);
        _markerRim.Color = new Color(0f, 0f, 0f, 0.3f * a);
        _markerNode.LocalPosition = piece.localPosition + MarkerOffset;
        _markerNode.LocalEulerAngles = piece.localEuler;
    }

    /// <summary>A picture name from content as a sprite key: without a file extension.</summary>
    public static string PictureKey(string name)
    {
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            return name[..^4];
        return name;
    }

    // An invisible text costs nothing to draw: its canvas is switched off.
    private static void SetText(Canvas canvas, Label label, VoterPiece piece, Color? colour)
    {
        bool shown = piece.tint.A > 0.001f && piece.text.Length > 0;
        if (canvas.Enabled != shown) canvas.Enabled = shown;
        if (!shown) return;
        if (!ReferenceEquals(label.Text, piece.text)) label.Text = piece.text;
        label.Color = colour is Color c ? c.WithAlpha(piece.tint.A) : piece.tint;
    }
}
