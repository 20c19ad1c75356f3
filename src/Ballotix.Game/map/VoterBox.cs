/*
 * Keeps one side's ballot box in step with the battle by listening to static channels and to its
 * own press and release gestures. Bind hooks up the channels once the widgets are assigned, while
 * OnEnable and OnDisable connect and disconnect only the gestures. A battle start loads the
 * party's texts and colours and zeroes the count, and seat changes then rewrite the two count
 * labels. The popup follows the pressed and hovered flags through FadePopup, and the bounce runs
 * from a targeting event until a card is released.
 */
using System.Globalization;
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;
using Ballotix.Game.Table;

namespace Ballotix.Game.Map;

/// <summary>A party's ballot box beside the map: its seat count, a popup with its voter kinds, and the drop target for cards played on one's own side.</summary>
public sealed class VoterBox : Component
{
    public const string BOUNCE_ID = "BallotBoxBoucing";
    public const float POPUP_FADE_TIME = 0.333f;

    public Influencer influencer;
    public PoliticalParty? owner;
    public CanvasGroup popupCanvas = null!;
    public PressGesture pressGesture = null!;
    public ReleaseGesture releaseGesture = null!;
    public Label popupPartyText = null!, popupDescText = null!, popupVotesText = null!, votesText = null!;
    public Image partyImage = null!;
    public Image voterBoxLid = null!, voterBoxSide = null!, popupBg = null!;

    // The node that bounces (the box itself; the popup stays still).
    public Node boxNode = null!;

    /// <summary>
    /// A fresh object per box, so killing a fade by this id leaves the popups of other boxes alone.
    /// </summary>
    private readonly object _popupId = new();
    private bool _pressed, _hovered, _bound, _subscribed;

    /// <summary>
    /// The delegates are kept in fields because OnDestroy must remove the same instances; a lambda
    /// written again there would not match the one that was added.
    /// </summary>
    private Action<Influencer>? _showHighlight;
    private Action<CardController>? _hideHighlight;
    private Action? _battleStarted;
    private Action<Influencer, int>? _seatCount;

    protected override void Awake() => Bind();

    // The bindings are made when the box is created; a box built in code binds once it is filled in.
    public void Bind()
    {
        // Awake can run before the widgets are assigned, so an early call does nothing and leaves
        // _bound false for a later one to finish the job.
        if (_bound || popupCanvas == null) return;
        _bound = true;
        _showHighlight = ShowHighlight;
        _hideHighlight = _ => HideHighlight();
        _battleStarted = () =>
        {
            SetPartyText();
            Init();
            AudioManager.PlayBattleBGM();
        };
        _seatCount = SetVoterBoxText;
        BattleManager.onTargetPlayer.AddListener(_showHighlight);
        CardController.onCardReleased.AddListener(_hideHighlight);
        BattleManager.onBattleStarted.AddListener(_battleStarted);
        BattleManager.onSeatCountChanged.AddListener(_seatCount);
        // OnEnable may already have run while pressGesture was still null, in which case Subscribe
        // did nothing and has to be repeated here.
        if (IsActiveAndEnabled) Subscribe();
    }

    protected override void OnDestroy()
    {
        if (!_bound) return;
        _bound = false;
        BattleManager.onTargetPlayer.RemoveListener(_showHighlight!);
        CardController.onCardReleased.RemoveListener(_hideHighlight!);
        BattleManager.onBattleStarted.RemoveListener(_battleStarted!);
        BattleManager.onSeatCountChanged.RemoveListener(_seatCount!);
        Anim.Kill(_popupId);
        Anim.Kill(BOUNCE_ID);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        pressGesture.Pressed -= OnPress;
        releaseGesture.Released -= OnRelease;
    }

    private void Subscribe()
    {
        // The flag keeps the handlers from being added twice, as both Bind and OnEnable come here.
        if (_subscribed || pressGesture == null) return;
        _subscribed = true;
        pressGesture.Pressed += OnPress;
        releaseGesture.Released += OnRelease;
    }

    private void OnPress(PressGesture g) => OnPressedHandler();

    private void OnRelease(ReleaseGesture g) => OnReleasedHandler();

    /// <summary>
    /// Finds the party by comparing this box's side with the human player's side, taken as P1 when
    /// there is no player: with the player on P2, the P2 box gets the player's party and the P1 box
    /// the opponent's.
    /// </summary>
    private PoliticalParty? SideParty() =>
        influencer == (BattleManager.battleData.player?.influencer ?? Influencer.P1)
            ? BattleManager.battleData.player?.party
            : BattleManager.battleData.opponent?.party;

    public void SetPartyText()
    {
        owner = influencer == Influencer.P1 ? BattleManager.battleData.player?.party : BattleManager.battleData.opponent?.party;
        if (owner == null) return;
        popupPartyText.Text = owner.partyName.ToUpperInvariant();
        HelperMethods.SetPartyRestrictions(popupDescText, owner.voterRestrictions);
    }

    public void Init()
    {
        HideHighlight();
        // A fade still running would go on writing the alpha set to zero below, so it is stopped
        // first.
        Anim.Kill(_popupId);
        _pressed = _hovered = false;
        popupCanvas.Alpha = 0f;
        votesText.Text = "0";
        popupVotesText.Text = "0 SEATS";
        var party = SideParty();
        // The counts and popup are already reset at this point, so a box without a party shows
        // zero and keeps its former picture and colours.
        if (party == null) return;
        partyImage.Sprite = BattleArt.Picture(party.voterBoxFlag, BattleArt.BoxFlagSize);
        // With no sprite the image is made transparent, so no plain white rectangle is left in its
        // place.
        partyImage.Color = partyImage.Sprite == null ? Color.Clear : Color.White;
        voterBoxLid.Color = party.voterBoxLidColor;
        voterBoxSide.Color = party.voterBoxSideColor;
        popupBg.Color = party.voterBoxSideColor;
    }

    public void SetVoterBoxText(Influencer influence, int amount)
    {
        // The channel reports both sides' counts to every box; only the matching side's count is
        // taken.
        if (influence != influencer) return;
        votesText.Text = CountText(amount);
        popupVotesText.Text = SeatsText(amount);
    }

    // Counts are set after every card: the texts of the usual ones are made once.
    private static readonly string[] Counts = new string[64], Seats = new string[64];

    private static string CountText(int amount)
    {
        // The cast turns a negative amount into a huge one, so this single test sends both -1 and
        // 64 past the cache, which holds 0 to 63.
        if ((uint)amount >= Counts.Length) return amount.ToString(CultureInfo.InvariantCulture);
        return Counts[amount] ??= amount.ToString(CultureInfo.InvariantCulture);
    }

    private static string SeatsText(int amount)
    {
        if ((uint)amount >= Seats.Length) return CountText(amount) + " SEATS";
        // Only 1 takes the singular: 0 gives "0 SEATS", 1 gives "1 SEAT", 2 gives "2 SEATS".
        return Seats[amount] ??= CountText(amount) + (amount == 1 ? " SEAT" : " SEATS");
    }

    public bool IsShowingPopup => _pressed || _hovered;

    public void OnPressedHandler()
    {
        AudioManager.PlayPopupSFX();
        _pressed = true;
        FadePopup();
    }

    public void OnReleasedHandler()
    {
        _pressed = false;
        FadePopup();
    }

    /// <summary>The pointer rests over the box (or leaves it): the popup shows as while pressed.</summary>
    public void SetHovered(bool hovered)
    {
        // An unchanged state returns early, so repeated calls while the pointer rests do not
        // restart the fade.
        if (_hovered == hovered) return;
        _hovered = hovered;
        FadePopup();
    }

    private void FadePopup()
    {
        // The old fade goes first, so two never pull the alpha in opposite directions. The target
        // comes from both flags: releasing the press while still hovered keeps the popup at 1.
        Anim.Kill(_popupId);
        popupCanvas.FadeTo(IsShowingPopup ? 1f : 0f, POPUP_FADE_TIME).SetId(_popupId);
    }

    public void ShowHighlight(Influencer target)
    {
        if (target != influencer) return;
        // Tweens already on the node are ended first, so that repeated targeting does not stack
        // bounces on the same scale.
        Anim.Kill(boxNode, false);
        boxNode.Scale(1.2f, 0.333f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutQuad).SetId(BOUNCE_ID);
    }

    public void HideHighlight()
    {
        Anim.Kill(BOUNCE_ID);
        // The bounce can be cut off at any size between 1 and 1.2, so the scale is put back by
        // hand.
        boxNode.LocalScale = Vector3.One;
    }

    public override string ToString() => "VoterBox " + influencer;
}
