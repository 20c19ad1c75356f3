/*
 * Keeps the look of one map cell as plain values on a set of pieces, and animates them by tweens
 * that write those values over time. Callers pass in voter data, borders, selection, hover and
 * bubble changes; each method sets the end state directly or starts a sequence under the
 * identifier of its group. A new animation of a group first kills the old one under that
 * identifier, since two running at once would write the same fields. SetBorders stores the six
 * neighbour flags that ShowSeatInfluence later reads, so it must run first for a recolour to keep
 * the cell's shape. With unseen set, values jump to their end, and only AnimateInfluence still
 * runs a timeline, because a callback waits on it.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// One drawable piece of a cell: a tinted shape or picture with its own transform inside
// the cell. The renderer draws the pieces; animations change their values.
public sealed class VoterPiece(string name)
{
    public string name = name;
    /// <summary>
    /// Alpha 0 is how most of VoterUI's pieces are hidden, so a fade changes A alone and keeps the
    /// colour for the next time the piece is shown.
    /// </summary>
    public Color tint = Color.White;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public Vector3 localEuler;
    /// <summary>
    /// VoterUI switches this for the selection outline only; its other pieces are hidden through
    /// the alpha of their tint.
    /// </summary>
    public bool visible = true;
    public string? picture;
    public string text = "";

    public override string ToString() => $"{name} {tint}";
}

// The look of one cell. It records the state each call leaves so that the renderer can
// draw it and tests can read it.
public sealed class VoterUI : Component
{
    public static readonly Vector3 outlineScaleValue = new(0.7f, 0.7f, 1f);
    public static readonly Vector3 buildingScaleValue = new(1.5f, 1.5f, 1f);
    /// <summary>
    /// Transparent black. Tweening a tint to it darkens the piece as well as fading it, unlike
    /// FadeTo, which leaves red, green and blue alone.
    /// </summary>
    public static readonly Color emptyColor = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// The marker bobs between this height, 1.5, and the ending point's 1.0. Only Y is animated, so
    /// X and Z stay as they are set from here.
    /// </summary>
    public static readonly Vector3 confirmationMarkerStartingPoint = new(0f, 1.5f, 0f);
    public static readonly Vector3 confirmationMarkerEndingPoint = new(0f, 1f, 0f);

    public const float FADE_TIME = 0.167f;

    public readonly VoterPiece hex = new("hex");
    public readonly VoterPiece building = new("building");
    public readonly VoterPiece voterSelectionOutline = new("voterSelectionOutline") { visible = false };
    public readonly VoterPiece topLeft = new("topLeft"), topRight = new("topRight"), left = new("left"),
        right = new("right"), btmLeft = new("btmLeft"), btmRight = new("btmRight");
    public readonly VoterPiece topTriangle = new("topTriangle"), topLeftTriangle = new("topLeftTriangle"),
        topRightTriangle = new("topRightTriangle"), btmLeftTriangle = new("btmLeftTriangle"),
        btmRightTriangle = new("btmRightTriangle"), btmTriangle = new("btmTriangle");
    public readonly VoterPiece leftShadow = new("leftShadow"), rightShadow = new("rightShadow"),
        btmLeftShadow = new("btmLeftShadow"), btmRightShadow = new("btmRightShadow"),
        btmRightExtShadow = new("btmRightExtShadow"), btmLeftExtShadow = new("btmLeftExtShadow"),
        leftExtensionShadow = new("leftExtensionShadow"), rightExtensionShadow = new("rightExtensionShadow");
    public readonly VoterPiece influenceMarker = new("influenceMarker") { tint = emptyColor };
    public readonly VoterPiece voterConfirmationMarker = new("voterConfirmationMarker") { tint = emptyColor };
    public readonly VoterPiece popupBackground = new("popupBackground") { tint = emptyColor };
    public readonly VoterPiece popupInnerBackground = new("popupInnerBackground") { tint = emptyColor };
    public readonly VoterPiece popupText = new("popupText") { tint = emptyColor };
    public readonly VoterPiece otfBubble = new("otfBubble") { tint = emptyColor };
    public readonly VoterPiece otfBubbleText = new("otfBubbleText") { tint = emptyColor };
    public readonly VoterPiece otfExplBubble = new("otfExplBubble") { tint = emptyColor };
    public readonly VoterPiece otfExplBubbleUnderPressureText = new("otfExplBubbleUnderPressureText") { tint = emptyColor, text = "UNDER PRESSURE" };
    public readonly VoterPiece otfExplBubbleExplanationText = new("otfExplBubbleExplanationText") { tint = emptyColor };
    public readonly VoterPiece showOfStrengthBubble = new("showOfStrengthBubble") { tint = emptyColor };
    public readonly VoterPiece showOfStrength = new("showOfStrength") { tint = emptyColor };

    // The bubble's press area follows what is seen: on while the bubble shows at all. (Switched
    // by callbacks inside its back-and-forth loop, it came out of the way back switched off.)
    public bool boxColliderEnabled => isShowingOTFBubble && otfBubble.tint.A > 0f;

    /// <summary>
    /// True while the cell is offered for picking. SetAsCanBeSelected returns early on it, so that
    /// repeated calls do not restart the breathing outline.
    /// </summary>
    public bool canBeSelected;
    /// <summary>
    /// Written by SetBorders and read back through EdgeFlags and TriangleFlags. A true flag means
    /// the cell's colour runs on across that side.
    /// </summary>
    public bool hasTopLeft, hasTopRight, hasLeft, hasRight, hasBtmLeft, hasBtmRight;
    public bool isShowingOTFBubble, isShowingOTFExplanation;
    /// <summary>
    /// The resting size of the popup, taken from popupBackground in Awake. ShowPopup starts at 1.2
    /// times this and settles back to it, so repeated shows do not let the size drift.
    /// </summary>
    public Vector3 initialPopUpScale = Vector3.One;

    // Which side's emblem the influence marker shows (NONE: no marker).
    public Influencer shownInfluence;

    /// <summary>Nothing draws this cell (a headless run): its looks jump to their end at once, and only the waits the rules hand a callback to are kept, with their times.</summary>
    public bool unseen;

    // The pieces in fixed orders (built once; the view reads them every frame).
    public readonly VoterPiece[] Edges;
    /// <summary>
    /// Index i here belongs to flag i of TriangleFlags, just as Edges goes with EdgeFlags.
    /// </summary>
    public readonly VoterPiece[] Triangles;
    public readonly VoterPiece[] Shadows;

    public VoterUI()
    {
        // The order of this list and the next must match the flag order in EdgeFlags and
        // TriangleFlags, because the colouring loops pair them by index alone. Swapping two
        // entries here would colour the wrong side of the cell.
        Edges = [topLeft, topRight, left, right, btmLeft, btmRight];
        Triangles = [topTriangle, topLeftTriangle, topRightTriangle, btmLeftTriangle, btmRightTriangle, btmTriangle];
        Shadows = [leftShadow, rightShadow, btmLeftShadow, btmRightShadow, btmRightExtShadow, btmLeftExtShadow, leftExtensionShadow, rightExtensionShadow];
    }

    // Animation identifiers, one per animated group of pieces.
    private readonly object _outlineId = new(), _markerId = new(), _popupId = new(), _buildingId = new(),
        _influenceId = new(), _seatId = new(), _bubbleId = new(), _explId = new(), _strengthId = new();

    protected override void Awake() => initialPopUpScale = popupBackground.localScale;

    /// <summary>
    /// The tweens hold the pieces through their closures, and the outline, marker, popup, building
    /// and bubble loops have no end of their own. Each identifier must therefore be killed here; a
    /// new animated group needs its identifier added to this list.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var id in new[] { _outlineId, _markerId, _popupId, _buildingId, _influenceId, _seatId, _bubbleId, _explId, _strengthId })
            Anim.Kill(id);
    }

    // ---- tween helpers ----

    // Fades to nothing that have nothing left to do are not made again: every cell hides its
    // popup on every release anywhere on the map, and most are hidden already. A group is left
    // as it is when all its pieces are transparent and no animation of its own is running but
    // its last fade-out (which, from transparent, keeps writing transparent).
    private Sequence? _popupHide, _explHide, _strengthHide, _seatShow;

    /// <summary>
    /// Transparent pieces alone are not enough: a show that has only just started also has alpha 0,
    /// and must still be killed. So the group counts as hidden only if its last fade-out is the one
    /// running, or if nothing runs under the identifier.
    /// </summary>
    private bool AlreadyHidden(object id, Sequence? lastHide, VoterPiece a, VoterPiece b, VoterPiece? c = null) =>
        a.tint.A == 0f && b.tint.A == 0f && (c == null || c.tint.A == 0f)
        && (lastHide is { IsActive: true } || !Anim.IsTweening(id));

    // Fades a group of pieces out together under its id, unless it is hidden already (then
    // nothing is made: most hide calls of a battle find the group hidden).
    private void FadeOutGroup(object id, ref Sequence? lastHide, VoterPiece a, VoterPiece b, VoterPiece? c = null)
    {
        if (unseen)
        {
            // No tween is made for these groups in an unseen cell, so there is nothing to kill and
            // the alpha can be written directly.
            Hide(a);
            Hide(b);
            if (c != null) Hide(c);
            return;
        }
        if (AlreadyHidden(id, lastHide, a, b, c)) return;
        // The kill comes before the new sequence takes the same identifier; the other way round it
        // would end the new fade too.
        Anim.Kill(id);
        var hide = Anim.Sequence().SetId(id);
        // Kept so that the next hide call can tell this fade-out from a show running under the
        // same identifier.
        lastHide = hide;
        hide.Join(FadeTo(a, 0f, FADE_TIME));
        hide.Join(FadeTo(b, 0f, FADE_TIME));
        if (c != null) hide.Join(FadeTo(c, 0f, FADE_TIME));
    }

    private static void Hide(VoterPiece p) => p.tint = p.tint with { A = 0f };

    private static void Show(VoterPiece p) => p.tint = p.tint with { A = 1f };

    /// <summary>
    /// The setter reads the piece's tint afresh at each step and replaces only A. A colour set in
    /// the middle of a fade, as UpdateBubbleData does, is therefore kept rather than overwritten.
    /// </summary>
    private static Tweener FadeTo(VoterPiece p, float alpha, float duration) =>
        Anim.To(() => p.tint.A, a => p.tint = p.tint with { A = a }, alpha, duration);

    private static Tweener TintTo(VoterPiece p, Color c, float duration) =>
        Anim.To(() => p.tint, v => p.tint = v, c, duration);

    private static Tweener ScaleTo(VoterPiece p, Vector3 s, float duration) =>
        Anim.To(() => p.localScale, v => p.localScale = v, s, duration);

    /// <summary>
    /// Writes Y only, so the X and Z of the position are untouched while it runs.
    /// </summary>
    private static Tweener MoveYTo(VoterPiece p, float y, float duration) =>
        Anim.To(() => p.localPosition.Y, v => p.localPosition = p.localPosition with { Y = v }, y, duration);

    // ---- data ----

    public void ShowVoterData(VoterData voterData)
    {
        building.picture = ArtData.BuildingSpriteName(voterData.race, voterData.geo);
        ShowInfluence(voterData);
        SetPopupData(voterData.race, voterData.geo);
        // SetPopupData has already made the popup's pieces transparent, but a blink still running
        // would bring them back. HidePopup finds that tween by its identifier, kills it and clears
        // IsShowingPopup.
        HidePopup();
        HideVoterConfirmationMarker();
        HideOTFBubble();
        HideOTFExplanation();
        FadeOutStrength();
    }

    private void FadeOutStrength() => FadeOutGroup(_strengthId, ref _strengthHide, showOfStrengthBubble, showOfStrength);

    /// <summary>
    /// Draws the cell's shape at once, without a tween. With only hasLeft and hasTopLeft true, the
    /// left and top left edges and the top left triangle take the colour. The left shadows stay
    /// off, while both bottom shadows and the bottom left extension shadow show.
    /// </summary>
    public void SetBorders(Color voterColor, bool _hasTopLeft, bool _hasTopRight, bool _hasLeft, bool _hasRight,
        bool _hasBtmLeft, bool _hasBtmRight)
    {
        hasTopLeft = _hasTopLeft; hasTopRight = _hasTopRight; hasLeft = _hasLeft;
        hasRight = _hasRight; hasBtmLeft = _hasBtmLeft; hasBtmRight = _hasBtmRight;
        // A seat recolour still running would write its own tints over the ones set below.
        if (!unseen) Anim.Kill(_seatId);
        hex.tint = voterColor;
        // The flags live on the stack, so a redraw of the whole board allocates nothing for them.
        Span<bool> edgeFlags = stackalloc bool[6], triFlags = stackalloc bool[6];
        EdgeFlags(edgeFlags);
        TriangleFlags(triFlags);
        var edges = Edges;
        for (int i = 0; i < 6; i++) edges[i].tint = edgeFlags[i] ? voterColor : emptyColor;
        var tris = Triangles;
        for (int i = 0; i < 6; i++) tris[i].tint = triFlags[i] ? voterColor : emptyColor;
        // White leaves a shadow's picture untinted. The shadows depend on the neighbour flags and
        // not on the colour, which is why ShowSeatInfluence can leave them alone.
        btmLeftShadow.tint = !hasBtmLeft ? Color.White : emptyColor;
        btmRightShadow.tint = !hasBtmRight ? Color.White : emptyColor;
        leftShadow.tint = hasTopLeft && !hasLeft ? Color.White : emptyColor;
        rightShadow.tint = hasTopRight && !hasRight ? Color.White : emptyColor;
        btmLeftExtShadow.tint = hasLeft && !hasBtmLeft ? Color.White : emptyColor;
        btmRightExtShadow.tint = hasRight && !hasBtmRight ? Color.White : emptyColor;
        leftExtensionShadow.tint = hasTopLeft && !hasLeft ? Color.White : emptyColor;
        rightExtensionShadow.tint = hasTopRight && !hasRight ? Color.White : emptyColor;
    }

    /// <summary>
    /// Fills the flags in the order of Edges; the span must hold at least six.
    /// </summary>
    private void EdgeFlags(Span<bool> f)
    {
        f[0] = hasTopLeft; f[1] = hasTopRight; f[2] = hasLeft;
        f[3] = hasRight; f[4] = hasBtmLeft; f[5] = hasBtmRight;
    }

    /// <summary>
    /// A triangle fills the corner between two neighbouring sides, so it needs both of them. Entry
    /// 1, for example, is topLeftTriangle and needs left and top left. The order is that of
    /// Triangles.
    /// </summary>
    private void TriangleFlags(Span<bool> f)
    {
        f[0] = hasTopLeft && hasTopRight; f[1] = hasLeft && hasTopLeft; f[2] = hasRight && hasTopRight;
        f[3] = hasLeft && hasBtmLeft; f[4] = hasRight && hasBtmRight; f[5] = hasBtmLeft && hasBtmRight;
    }

    // ---- selection look ----

    private Color TurnColor() => MapBattle.SideColor(MapBattle.CurrentSide(), Color.White);

    public void SetAsCanBeSelected()
    {
        if (canBeSelected) return;
        canBeSelected = true;
        if (!unseen) Anim.Kill(_outlineId);
        voterSelectionOutline.visible = true;
        voterSelectionOutline.tint = TurnColor();
        voterSelectionOutline.localScale = Vector3.One;
        if (unseen) return; // an endless breathing: it stays as it starts
        // Shrinks from full size to 0.7 in half a second and grows back in the next, so one breath
        // takes a second. It has no end and runs until _outlineId is killed.
        ScaleTo(voterSelectionOutline, outlineScaleValue, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetId(_outlineId);
    }

    /// <summary>
    /// Stops the breathing and leaves the outline showing, steady and at full size. An outline that
    /// was hidden takes the colour of the side whose turn it is; one already visible keeps the
    /// colour it has.
    /// </summary>
    public void DisableVoterSelectionOutline()
    {
        if (!voterSelectionOutline.visible)
        {
            voterSelectionOutline.tint = TurnColor();
            voterSelectionOutline.visible = true;
        }
        if (!unseen) Anim.Kill(_outlineId);
        voterSelectionOutline.localScale = Vector3.One;
    }

    public void SetAsSelected()
    {
        // Cleared so that a later SetAsCanBeSelected gets past its guard and starts the breathing
        // again.
        canBeSelected = false;
        DisableVoterSelectionOutline();
    }

    public void SetAsCannotBeSelected()
    {
        canBeSelected = false;
        DisableVoterSelectionOutline();
        // Must follow DisableVoterSelectionOutline, which switches a hidden outline on.
        voterSelectionOutline.visible = false;
        HideVoterConfirmationMarker();
    }

    public void SetAsAwaitingConfirmation() => ShowVoterConfirmationMarker();
    public void SetAsNotAwaitingConfirmation() => HideVoterConfirmationMarker();

    /// <summary>
    /// Read from the tint and not from a flag of its own, so it holds only because showing and
    /// hiding the marker set the alpha at once instead of fading it.
    /// </summary>
    public bool IsShowingConfirmationMarker => voterConfirmationMarker.tint.A > 0f;

    public void ShowVoterConfirmationMarker()
    {
        // Each call starts the bob again from the top, even if the marker is already up.
        if (!unseen) Anim.Kill(_markerId);
        voterConfirmationMarker.localPosition = confirmationMarkerStartingPoint;
        voterConfirmationMarker.tint = Color.White;
        if (unseen) return; // an endless bob: it stays as it starts
        MoveYTo(voterConfirmationMarker, confirmationMarkerEndingPoint.Y, 0.333f)
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetId(_markerId);
    }

    public void HideVoterConfirmationMarker()
    {
        if (!unseen) Anim.Kill(_markerId);
        voterConfirmationMarker.localPosition = confirmationMarkerStartingPoint;
        voterConfirmationMarker.tint = emptyColor;
    }

    // ---- influence and seat colour ----

    public void ShowInfluence(VoterData voterData)
    {
        shownInfluence = voterData.influence;
        if (voterData.influence != Influencer.NONE)
        {
            influenceMarker.tint = Color.White;
            influenceMarker.picture = MapBattle.InfluenceMarkerName(voterData.influence);
        }
        else
        {
            influenceMarker.tint = emptyColor;
            influenceMarker.picture = null;
        }
    }

    /// <summary>
    /// Steps of 90 in the marker's turn: six of them bring it to 540, one and a half turns.
    /// </summary>
    private const int INFLUENCE_SPINS = 6;

    public void AnimateInfluence(VoterData voterData, Action callback)
    {
        // Killed even in an unseen cell, unlike the other groups, because the unseen path below
        // also runs a sequence under this identifier.
        Anim.Kill(_influenceId);
        influenceMarker.localPosition = Vector3.Zero;
        influenceMarker.localEuler = Vector3.Zero;
        // The new emblem is set before the motion starts, so the marker rises and turns already
        // showing the new influence.
        ShowInfluence(voterData);
        if (unseen)
        {
            // The marker's rise and spin shown at their end; the wait before the callback is the same timeline.
            influenceMarker.localPosition = influenceMarker.localPosition with { Y = 0.6f };
            influenceMarker.localEuler = influenceMarker.localEuler with { Y = 90f * INFLUENCE_SPINS };
            var wait = Anim.Sequence().SetId(_influenceId).AppendInterval(0.333f);
            // Six waits of 0.2 after the rise of 0.333 make about 1.533 seconds before the
            // callback, the same as the seen path. A change to the timing there must be made here
            // too, or the rules would run at another pace when nothing is drawn.
            for (int i = 0; i < INFLUENCE_SPINS; i++) wait.AppendInterval(0.2f);
            wait.AppendCallback(callback);
            return;
        }
        var seq = Anim.Sequence().SetId(_influenceId);
        seq.Append(MoveYTo(influenceMarker, 0.6f, 0.333f));
        // Each loop is relative and adds 90 to where the last one ended, so the angle goes 90, 180
        // and on to 540.
        seq.Append(Anim.To(() => influenceMarker.localEuler.Y, v => influenceMarker.localEuler = influenceMarker.localEuler with { Y = v }, 90f, 0.2f)
            .SetRelative().SetLoops(INFLUENCE_SPINS, LoopType.Incremental));
        seq.AppendCallback(callback);
    }

    /// <summary>
    /// Moves the cell to its seat's colour, using the neighbour flags from the last SetBorders.
    /// Sides without a neighbour are sent to emptyColor, so the shape stays as it was.
    /// </summary>
    public void ShowSeatInfluence(Color majorityColor)
    {
        Span<bool> edgeFlags = stackalloc bool[6], triFlags = stackalloc bool[6];
        EdgeFlags(edgeFlags);
        TriangleFlags(triFlags);
        if (unseen)
        {
            hex.tint = majorityColor;
            for (int i = 0; i < 6; i++)
            {
                Edges[i].tint = edgeFlags[i] ? majorityColor : emptyColor;
                Triangles[i].tint = triFlags[i] ? majorityColor : emptyColor;
            }
            return;
        }
        // Already in this colour with nothing else under way (every seat is recoloured after a
        // move, most of them unchanged): a tint to where it stands would change nothing.
        if (SeatShows(majorityColor, edgeFlags, triFlags)
            && (_seatShow is { IsActive: true } && _seatColor == majorityColor || !Anim.IsTweening(_seatId)))
            return;
        // A matching look can still get here. If a red cell has just begun to turn blue and red is
        // asked for again, its tints are still red but _seatColor is blue; the blue tween must be
        // killed or it would win.
        Anim.Kill(_seatId);
        var seq = Anim.Sequence().SetId(_seatId);
        _seatShow = seq;
        _seatColor = majorityColor;
        float t = GameConfig.SEAT_COLOR_ANIM_TIME;
        seq.Join(TintTo(hex, majorityColor, t));
        var edges = Edges;
        for (int i = 0; i < 6; i++) seq.Join(TintTo(edges[i], edgeFlags[i] ? majorityColor : emptyColor, t));
        var tris = Triangles;
        for (int i = 0; i < 6; i++) seq.Join(TintTo(tris[i], triFlags[i] ? majorityColor : emptyColor, t));
    }

    /// <summary>
    /// The colour _seatShow is heading for. It has meaning only while that sequence is active.
    /// </summary>
    private Color _seatColor;

    /// <summary>
    /// Compares the tints exactly, so a cell part of the way through a tween does not count as
    /// showing the colour.
    /// </summary>
    private bool SeatShows(Color majorityColor, ReadOnlySpan<bool> edgeFlags, ReadOnlySpan<bool> triFlags)
    {
        if (hex.tint != majorityColor) return false;
        for (int i = 0; i < 6; i++)
            if (Edges[i].tint != (edgeFlags[i] ? majorityColor : emptyColor)
                || Triangles[i].tint != (triFlags[i] ? majorityColor : emptyColor)) return false;
        return true;
    }

    // ---- popup ----

    // One text per kind of voter, made once: every cell sets it whenever the board is redrawn.
    private static readonly Dictionary<(VoterRace, VoterGeography), string> PopupTexts = [];

    private static string PopupTextOf(VoterRace race, VoterGeography geo)
    {
        if (!PopupTexts.TryGetValue((race, geo), out var text))
        {
            // Underscores in the enum names become spaces, and race comes before geography: names
            // of the form A_B and C_D give "A B C D".
            text = race.ToString().Replace('_', ' ') + " " + geo.ToString().Replace('_', ' ');
            PopupTexts[(race, geo)] = text;
        }
        return text;
    }

    /// <summary>
    /// Sets the text and colours but leaves the pieces transparent. ShowPopup then raises only the
    /// alpha, so the colours chosen here are the ones seen.
    /// </summary>
    public void SetPopupData(VoterRace voterRace, VoterGeography voterGeo)
    {
        popupText.text = PopupTextOf(voterRace, voterGeo);
        var c = ArtData.GetVoterColor(voterRace);
        popupText.tint = c.WithAlpha(0f);
        popupBackground.tint = c.WithAlpha(0f);
        popupInnerBackground.tint = Color.White.WithAlpha(0f);
    }

    /// <summary>
    /// Stays true through the transparent part of the blink, so it tells whether the popup is up,
    /// not whether it can be seen at this moment.
    /// </summary>
    public bool IsShowingPopup { get; private set; }

    public void ShowPopup()
    {
        if (unseen)
        {
            IsShowingPopup = true;
            popupBackground.localScale = initialPopUpScale;
            Show(popupBackground);
            Show(popupInnerBackground);
            Show(popupText);
            return;
        }
        // Completing a running show can call its OnComplete, which starts a blink under the same
        // identifier. The kill must come second to remove that blink as well.
        Anim.Complete(_popupId);
        Anim.Kill(_popupId);
        IsShowingPopup = true;
        popupBackground.localScale = initialPopUpScale * 1.2f;
        var show = Anim.Sequence().SetId(_popupId);
        show.Join(FadeTo(popupBackground, 1f, FADE_TIME));
        show.Join(FadeTo(popupInnerBackground, 1f, FADE_TIME));
        show.Join(FadeTo(popupText, 1f, FADE_TIME));
        show.Join(ScaleTo(popupBackground, initialPopUpScale, 0.333f).SetEase(Ease.OutBack, 5f));
        // The longest joined tween lasts 0.333 seconds, so with this pause the blink starts about
        // 0.833 seconds after the popup is shown.
        show.AppendInterval(0.5f);
        show.OnComplete(() =>
        {
            // Takes _popupId again, so that HidePopup and ShowPopup can stop the blink as they
            // stop the show. One pass is 1 second up, 0.333 fading and 0.167 hidden, then the same
            // backwards; the ease bends the timing of the whole pass.
            var blink = Anim.Sequence().SetId(_popupId);
            blink.AppendInterval(1f);
            blink.Append(FadeTo(popupBackground, 0f, 0.333f));
            blink.Join(FadeTo(popupInnerBackground, 0f, 0.333f));
            blink.Join(FadeTo(popupText, 0f, 0.333f));
            blink.AppendInterval(FADE_TIME);
            blink.SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        });
    }

    public void HidePopup()
    {
        IsShowingPopup = false;
        FadeOutGroup(_popupId, ref _popupHide, popupBackground, popupInnerBackground, popupText);
    }

    // ---- hover ----

    public bool IsBouncing { get; private set; }

    public void HandleOnMouseOver(bool shouldBounce)
    {
        if (shouldBounce)
        {
            // Repeated calls while the pointer stays on the cell must not restart the rise.
            if (IsBouncing) return;
            IsBouncing = true;
            if (unseen)
            {
                building.localScale = buildingScaleValue;
                building.localPosition = building.localPosition with { Y = 0.6f };
                return;
            }
            Anim.Kill(_buildingId);
            var seq = Anim.Sequence().SetId(_buildingId);
            seq.Append(ScaleTo(building, buildingScaleValue, 0.333f));
            seq.Join(MoveYTo(building, 0.6f, 0.333f));
            // The loop starts only when the rise is done, and swings between 0.6 and 0.5 while the
            // building keeps its larger size. It reuses _buildingId so that the branch below can
            // stop either stage.
            seq.OnComplete(() =>
                MoveYTo(building, 0.5f, 0.333f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetId(_buildingId));
        }
        else
        {
            IsBouncing = false;
            // The tween has to go first, or it would lift the building again after the reset
            // below.
            if (!unseen) Anim.Kill(_buildingId);
            building.localPosition = Vector3.Zero;
            building.localScale = Vector3.One;
        }
    }

    // ---- on-the-fence bubble ----

    public void UpdateBubbleData(Color bubbleColor, string bubbleText, string explanationText)
    {
        // A bubble already up keeps its fade where it is: blanked, it would vanish in the middle
        // of its hold while still taking presses, until its loop next faded it.
        otfBubble.tint = bubbleColor.WithAlpha(isShowingOTFBubble ? otfBubble.tint.A : 0f);
        // The explanation follows the same rule as the bubble: one already up keeps its alpha and
        // only its colour changes.
        otfExplBubble.tint = bubbleColor.WithAlpha(isShowingOTFExplanation ? otfExplBubble.tint.A : 0f);
        if (!isShowingOTFBubble) otfBubbleText.tint = otfBubbleText.tint.WithAlpha(0f);
        otfBubbleText.text = bubbleText;
        otfExplBubbleExplanationText.text = explanationText;
    }

    public void ShowOTFBubble()
    {
        // This return comes before the random draws, so a call on a bubble already up draws
        // nothing. That holds for seen and unseen cells alike, which keeps their random sequences
        // in step.
        if (isShowingOTFBubble) return;
        isShowingOTFBubble = true;
        if (!unseen) Anim.Kill(_bubbleId);
        // Drawn either way: the battle's random draws must not depend on whether it is seen.
        float holdA = Rng.Range(3f, 5f), holdB = Rng.Range(3f, 5f);
        if (unseen)
        {
            Show(otfBubble);
            Show(otfBubbleText);
            return;
        }
        var seq = Anim.Sequence().SetId(_bubbleId);
        seq.Append(FadeTo(otfBubble, 1f, FADE_TIME));
        seq.Join(FadeTo(otfBubbleText, 1f, FADE_TIME));
        // A shake that dies away: v runs from 0 to 1 in 3 seconds, the sine makes ten full swings,
        // and (1 - v) shrinks them to nothing. At v = 0.025 the angle is 10 * 1 * 0.975 = 9.75,
        // close to the largest.
        seq.Join(Anim.To(() => 0f, v => otfBubbleText.localEuler = otfBubbleText.localEuler with { Z = 10f * MathF.Sin(v * 20f * MathF.PI) * (1f - v) }, 1f, 3f).SetEase(Ease.Linear));
        seq.AppendInterval(holdA);
        seq.Append(FadeTo(otfBubble, 0f, FADE_TIME));
        seq.Join(FadeTo(otfBubbleText, 0f, FADE_TIME));
        seq.AppendInterval(holdB);
        // The timeline is played forwards, then backwards, without end. With holdA 4 and holdB 3
        // one pass lasts 3 + 4 + 0.167 + 3 seconds, and the bubble stays hidden for 6 at the far
        // turn, since holdB is passed twice.
        seq.SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Hides the bubble at once instead of fading it, and clears the flag so that the next
    /// ShowOTFBubble starts afresh with new hold times.
    /// </summary>
    public void HideOTFBubble()
    {
        if (!unseen) Anim.Kill(_bubbleId);
        isShowingOTFBubble = false;
        otfBubble.tint = otfBubble.tint.WithAlpha(0f);
        otfBubbleText.tint = otfBubbleText.tint.WithAlpha(0f);
    }

    public void ShowOTFExplanation()
    {
        isShowingOTFExplanation = true;
        if (unseen)
        {
            Show(otfExplBubble);
            Show(otfExplBubbleExplanationText);
            Show(otfExplBubbleUnderPressureText);
            return;
        }
        // Stops a fade-out that may still be running; the new fade then goes on from whatever
        // alpha the pieces have reached.
        Anim.Kill(_explId);
        var seq = Anim.Sequence().SetId(_explId);
        seq.Join(FadeTo(otfExplBubble, 1f, FADE_TIME));
        seq.Join(FadeTo(otfExplBubbleExplanationText, 1f, FADE_TIME));
        seq.Join(FadeTo(otfExplBubbleUnderPressureText, 1f, FADE_TIME));
    }

    public void HideOTFExplanation()
    {
        isShowingOTFExplanation = false;
        FadeOutGroup(_explId, ref _explHide, otfExplBubble, otfExplBubbleExplanationText, otfExplBubbleUnderPressureText);
    }

    // ---- show of strength ----

    public bool IsShowingStealImmunity { get; private set; }

    public void ShowStealImmunity()
    {
        IsShowingStealImmunity = true;
        if (unseen)
        {
            Show(showOfStrengthBubble);
            Show(showOfStrength);
            return;
        }
        // Ends a fade-out begun by HideStealImmunity, which would otherwise pull the alpha down
        // while this raises it.
        Anim.Kill(_strengthId);
        Anim.Sequence().Append(FadeTo(showOfStrengthBubble, 1f, FADE_TIME)).Join(FadeTo(showOfStrength, 1f, FADE_TIME)).SetId(_strengthId);
    }

    public void HideStealImmunity()
    {
        IsShowingStealImmunity = false;
        FadeOutStrength();
    }
}
