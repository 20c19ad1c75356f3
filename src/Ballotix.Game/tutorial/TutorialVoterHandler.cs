using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Tutorial;

/// <summary>One mock voter cell of the tutorial map: the battle's cell look, driven by scripted demonstrations.</summary>
// The pieces are those of the battle's VoterUI and are drawn by the battle's VoterCellView;
// nothing here reads or changes a battle or the real map.
public sealed class TutorialVoterHandler : Component
{
    public const float INFLUENCE_LOOP_TIME = 5.0333f;
    public const float TAP_RESET_DELAY = 1f;

    /// <summary>Raised 1 s after the last voter of the tap demonstration was tapped.</summary>
    public static readonly EventManager onAllVotersTapped = new();

    public VoterUI ui = null!;
    public VoterPiece hex = null!;
    public VoterPiece topLeft = null!, topRight = null!, left = null!, right = null!, btmLeft = null!, btmRight = null!;
    public VoterPiece topTriangle = null!, topLeftTriangle = null!, topRightTriangle = null!,
        btmLeftTriangle = null!, btmRightTriangle = null!, btmTriangle = null!;
    public VoterPiece otfBubbleText = null!;
    public VoterPiece otfBubble = null!;
    public VoterPiece influenceMarker = null!;
    public VoterPiece voterSelectionOutline = null!;
    public Color seatColor = Art.Crimson;
    public Color emptyColor = new(0f, 0f, 0f, 0f);
    public Vector3 influenceMarkerPos = new(0f, 0.6f, 0f);
    public Vector3 outlineScaleValue = new(0.7f, 0.7f, 1f);
    public Sequence? influenceSequence;
    public TapGesture tapGesture = null!;
    public bool isTapped;

    /// <summary>The tutorial this cell belongs to (its lists decide which demonstrations it takes part in).</summary>
    public TutorialManager? manager;

    // Body, edges and corners in one list; each piece is shown only where its seat joins on.
    private VoterPiece[] _body = [];
    private bool[] _joined = [];

    // Identifiers: the seat colouring and its reset, and the outline's pulse. The bubble's loop
    // is identified by the bubble piece itself.
    private readonly object _colourId = new(), _outlineId = new();
    private bool _pulsing;

    /// <summary>True from the moment the cell starts turning to the seat colour until it starts turning back.</summary>
    public bool ShowsSeat { get; private set; }

    /// <summary>Attaches a mock voter to a cell node that carries the battle's cell look.</summary>
    public static TutorialVoterHandler Attach(Node cell, VoterUI ui, VoterData voter, Color seatColor, TutorialManager? manager)
    {
        ui.ShowVoterData(voter);
        var h = cell.AddComponent(new TutorialVoterHandler { ui = ui, seatColor = seatColor, manager = manager });
        return h;
    }

    protected override void Awake()
    {
        hex = ui.hex;
        (topLeft, topRight, left, right, btmLeft, btmRight) = (ui.topLeft, ui.topRight, ui.left, ui.right, ui.btmLeft, ui.btmRight);
        (topTriangle, topLeftTriangle, topRightTriangle, btmLeftTriangle, btmRightTriangle, btmTriangle) =
            (ui.topTriangle, ui.topLeftTriangle, ui.topRightTriangle, ui.btmLeftTriangle, ui.btmRightTriangle, ui.btmTriangle);
        otfBubble = ui.otfBubble;
        otfBubbleText = ui.otfBubbleText;
        influenceMarker = ui.influenceMarker;
        voterSelectionOutline = ui.voterSelectionOutline;
        tapGesture = GetComponent<TapGesture>() ?? AddComponent<TapGesture>();
        isTapped = false;
        onAllVotersTapped.AddListener(SetAsCanBeSelected);
    }

    protected override void OnDestroy()
    {
        onAllVotersTapped.RemoveListener(SetAsCanBeSelected);
        StopAll();
    }

    protected override void OnEnable() => tapGesture.Tapped += OnTapped;
    protected override void OnDisable() => tapGesture.Tapped -= OnTapped;

    /// <summary>Records which body pieces are shown in the seat's colour (the cell's same-seat neighbours), starting white.</summary>
    public void SetBorders(bool hasTopLeft, bool hasTopRight, bool hasLeft, bool hasRight, bool hasBtmLeft, bool hasBtmRight)
    {
        ui.SetBorders(Color.White, hasTopLeft, hasTopRight, hasLeft, hasRight, hasBtmLeft, hasBtmRight);
        _body = [hex, topLeft, topRight, left, right, btmLeft, btmRight,
            topTriangle, topLeftTriangle, topRightTriangle, btmLeftTriangle, btmRightTriangle, btmTriangle];
        _joined = [true, hasTopLeft, hasTopRight, hasLeft, hasRight, hasBtmLeft, hasBtmRight,
            hasTopLeft && hasTopRight, hasLeft && hasTopLeft, hasRight && hasTopRight,
            hasLeft && hasBtmLeft, hasRight && hasBtmRight, hasBtmLeft && hasBtmRight];
    }

    // ---- influence ----

    /// <summary>Starts the endless influence loop (5.033 s): marker rises and spins, the seat colours, then all resets.</summary>
    public void PlayInfluenceAnimation(bool voterInfluence)
    {
        influenceSequence?.Kill();
        var marker = influenceMarker;
        var s = Anim.Sequence().SetTarget(this);
        s.AppendInterval(0.5f);
        s.AppendCallback(() =>
        {
            marker.localPosition = Vector3.Zero;
            marker.localEuler = Vector3.Zero;
            marker.tint = voterInfluence ? Color.White : emptyColor;
        });
        s.Append(Anim.To(() => marker.localPosition.Y, y => marker.localPosition = marker.localPosition with { Y = y }, influenceMarkerPos.Y, 0.333f));
        for (int i = 0; i < 6; i++)
            s.Append(Anim.To(() => marker.localEuler, e => marker.localEuler = e, new Vector3(0f, 90f, 0f), 0.2f).SetRelative());
        s.AppendCallback(() =>
        {
            ColourBody(seatColor, GameConfig.SEAT_COLOR_ANIM_TIME);
            AudioManager.PlayP1SeatInfluencedSFX();
        });
        s.AppendInterval(2f);
        s.AppendCallback(() =>
        {
            var reset = ColourBody(Color.White, GameConfig.SEAT_COLOR_ANIM_TIME);
            reset.Join(Anim.To(() => marker.tint, c => marker.tint = c, emptyColor, GameConfig.SEAT_COLOR_ANIM_TIME));
        });
        s.AppendInterval(1f);
        s.SetLoops(-1, LoopType.Restart);
        influenceSequence = s;
    }

    /// <summary>Stops the influence loop: at once where it is, or jumping it to the end of its loop.</summary>
    public void StopInfluenceAnimation(bool complete)
    {
        var s = influenceSequence;
        influenceSequence = null;
        s?.Kill(complete);
    }

    // Body, edges and corners to a colour together, under the cell's colour id; a piece not
    // joined to its seat stays off.
    private Sequence ColourBody(Color colour, float duration)
    {
        Anim.Kill(_colourId);
        ShowsSeat = colour == seatColor;
        var s = Anim.Sequence().SetId(_colourId);
        for (int i = 0; i < _body.Length; i++)
        {
            if (!_joined[i]) continue;
            var p = _body[i];
            s.Join(Anim.To(() => p.tint, c => p.tint = c, colour, duration));
        }
        return s;
    }

    private void SetBody(Color colour)
    {
        Anim.Kill(_colourId);
        ShowsSeat = colour == seatColor;
        for (int i = 0; i < _body.Length; i++)
            _body[i].tint = _joined[i] ? colour : emptyColor;
    }

    /// <summary>White cell, no marker. Also ends a seat colouring still under way, so a stopped loop leaves nothing behind.</summary>
    public void ResetInfluence()
    {
        SetBody(Color.White);
        influenceMarker.tint = emptyColor;
        influenceMarker.localEuler = Vector3.Zero;
    }

    public void ShowVoterInfluence()
    {
        influenceMarker.tint = Color.White;
        influenceMarker.localEuler = Vector3.Zero;
        influenceMarker.localPosition = influenceMarkerPos;
    }

    public void ShowSeatColor() => SetBody(seatColor);

    // ---- the on-the-fence bubble ----

    /// <summary>Fades the OTF bubble in and out without end, with two pauses drawn once.</summary>
    public void ShowOTFBubble()
    {
        Anim.Kill(otfBubble);
        var bubble = otfBubble;
        var text = otfBubbleText;
        bubble.tint = ArtData.otfBubbleColor.WithAlpha(bubble.tint.A);
        float shown = Rng.Range(3f, 5f), hidden = Rng.Range(1f, 2f);
        var s = Anim.Sequence().SetId(bubble);
        s.Append(Fade(bubble, 1f, 0.333f));
        s.Join(Fade(text, 1f, 0.333f));
        s.Join(Punch(text, 10f, 3f, 10, 0.5f));
        s.AppendInterval(shown);
        s.Append(Fade(bubble, 0f, 0.333f));
        s.Join(Fade(text, 0f, 0.333f));
        s.AppendInterval(hidden);
        s.SetLoops(-1, LoopType.Yoyo);
    }

    public void HideOTFBubble()
    {
        Anim.Kill(otfBubble);
        otfBubble.tint = otfBubble.tint with { A = 0f };
        otfBubbleText.tint = otfBubbleText.tint with { A = 0f };
        otfBubbleText.localEuler = Vector3.Zero;
    }

    private static Tweener Fade(VoterPiece p, float alpha, float duration) =>
        Anim.To(() => p.tint.A, a => p.tint = p.tint with { A = a }, alpha, duration);

    // A rotation punch about the axis facing the viewer: half-waves shrinking to nothing.
    private static Tweener Punch(VoterPiece p, float degrees, float duration, int vibrato, float elasticity)
    {
        int swings = Math.Max(2, (int)MathF.Round(vibrato * duration));
        return Anim.To(() => 0f, e =>
        {
            float s = MathF.Sin(MathF.PI * swings * e);
            if (s < 0) s *= elasticity;
            p.localEuler = new Vector3(0f, 0f, e >= 1f ? 0f : degrees * s * (1f - e));
        }, 1f, duration).SetEase(Ease.Linear);
    }

    // ---- the tap demonstration ----

    private bool Listed => manager != null && manager.tappedVoters.Contains(this);

    /// <summary>A listed voter's outline shows in the seat colour and pulses, waiting for a tap.</summary>
    public void SetAsCanBeSelected()
    {
        if (!Listed) return;
        isTapped = false;
        Anim.Kill(_outlineId);
        var outline = voterSelectionOutline;
        outline.visible = true;
        outline.tint = seatColor;
        outline.localScale = Vector3.One;
        Anim.To(() => outline.localScale, v => outline.localScale = v, outlineScaleValue, 0.5f)
            .SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId(_outlineId);
        _pulsing = true;
    }

    /// <summary>Tapped: the outline stays, still.</summary>
    public void SetAsSelected()
    {
        isTapped = true;
        StopPulse();
    }

    public void SetAsCannotBeSelected()
    {
        isTapped = false;
        StopPulse();
        voterSelectionOutline.visible = false;
    }

    private void StopPulse()
    {
        Anim.Kill(_outlineId);
        voterSelectionOutline.localScale = Vector3.One;
        _pulsing = false;
    }

    private void OnTapped(TapGesture _) => VoterTapped();

    /// <summary>A tap on the cell: counts once per cycle, and only while the cell's outline invites it.</summary>
    public void VoterTapped()
    {
        if (!Listed || isTapped || !_pulsing) return;
        SetAsSelected();
        AudioManager.PlayVoterSelectSFX();
        TutorialManager.tapNum++;
        if (TutorialManager.tapNum >= manager!.tappedVoters.Count) ResetAllTappedVoters();
    }

    /// <summary>Starts the next cycle: the count goes back to 0 and, 1 s later, every listed voter pulses again.</summary>
    public void ResetAllTappedVoters()
    {
        TutorialManager.tapNum = 0;
        Anim.DelayedCall(TAP_RESET_DELAY, () => onAllVotersTapped.Invoke()).SetId(TutorialManager.TAP_RESET_ID);
    }

    /// <summary>Every demonstration of this cell stops and the cell returns to its plain look.</summary>
    public void StopAll()
    {
        StopInfluenceAnimation(false);
        ResetInfluence();
        HideOTFBubble();
        SetAsCannotBeSelected();
    }
}
