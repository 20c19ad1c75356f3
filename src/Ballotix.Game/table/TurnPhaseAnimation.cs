using System.Globalization;
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>The banner that opens every turn: a ballot box in the current party's colours naming whose turn it is, or the turns left.</summary>
// Its two animations are sequences of the animation library under one identifier, so they
// pause with the rest of the battle and can be stopped when a battle is left.
public sealed class TurnPhaseAnimation : Component, ITurnBanner
{
    public const string ANIM_ID = "TurnPhaseAnimation";
    public const string PLAYER_TURN = "PlayerTurn";
    public const string OPPONENT_TURN = "OpponentTurn";

    // Key moments of the two animations, in seconds from their start.
    public const float FADE_IN = 0.25f;
    public const float PLAYER_SWAP_AT = 0.95f;
    public const float OPPONENT_SWAP_AT = 0.3f;
    public const float FLIP = 0.15f;
    public const float PLAYER_HOLD_UNTIL = 2.0f;
    public const float OPPONENT_HOLD_UNTIL = 1.6f;
    public const float FADE_OUT = 0.3f;

    public static TurnPhaseAnimation? Instance { get; private set; }

    public CanvasGroup group = null!;
    public Node box = null!, ballot = null!, textNode = null!;
    public Image ballotBoxSide = null!, ballotBoxSideOverlay = null!, ballotBoxLid = null!, ballotBoxLidOverlay = null!;
    public Label turnText = null!;
    public Action? callback;

    /// <summary>The last animation trigger fired ("PlayerTurn" or "OpponentTurn").</summary>
    public string? lastTrigger;

    private bool _paused;
    private Sequence? _running;
    private readonly Action _reset;

    public TurnPhaseAnimation() => _reset = ResetBanner;

    public bool IsPlaying => _running is { IsActive: true };

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(this);
            return;
        }
        Instance = this;
        BattleManager.onAbandonGame.AddListener(_reset);
        BattleManager.onBattleStarted.AddListener(_reset);
        Hide();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        BattleManager.onAbandonGame.RemoveListener(_reset);
        BattleManager.onBattleStarted.RemoveListener(_reset);
        Anim.Kill(ANIM_ID);
    }

    public void Show(Action callback)
    {
        var d = BattleManager.battleData;
        var current = d.currInfluencer == Influencer.P1 ? d.player : d.opponent;
        if (current != null) SetPlayerColor(current);
        if (d.currInfluencer == Influencer.P1)
        {
            turnText.Text = d.remainingTurns == GameConfig.TURNS_PER_BATTLE
                ? "<size=60>START</size>"
                : string.Format(CultureInfo.InvariantCulture, "<size=80>{0}</size>\nTURNS LEFT", d.remainingTurns / 2);
            SetTrigger(PLAYER_TURN);
        }
        else
        {
            turnText.Text = string.Format(CultureInfo.InvariantCulture, "<size=50>{0}\nTURN</size>", "YOUR");
            SetTrigger(OPPONENT_TURN);
        }
        this.callback = callback;
    }

    public void SetPlayerColor(Player player)
    {
        var party = player.party;
        ballotBoxSide.Color = party.voterBoxSideColor;
        ballotBoxSideOverlay.Color = party.voterBoxSideColor;
        ballotBoxLid.Color = party.voterBoxLidColor;
        ballotBoxLidOverlay.Color = party.voterBoxLidColor;
    }

    public void SetTextAsPlayerTurn()
    {
        turnText.Text = string.Format(CultureInfo.InvariantCulture, "<size=50>{0}\nTURN</size>", "YOUR");
        AudioManager.PlayYourTurnSFX();
    }

    public void SetTextAsOpponentTurn()
    {
        turnText.Text = string.Format(CultureInfo.InvariantCulture, "<size=50>{0}\nTURN</size>", "THEIR");
        AudioManager.PlayEnemyTurnSFX();
    }

    /// <summary>Runs the kept callback once and forgets it; the turn goes on from there.</summary>
    public void OnEndAnim()
    {
        Hide();
        var c = callback;
        callback = null;
        c?.Invoke();
    }

    /// <summary>Holds the banner where it is (the settings window is open over the battle).</summary>
    public static void Pause()
    {
        if (Instance == null) return;
        Instance._paused = true;
        Anim.Pause(ANIM_ID);
    }

    public static void Play()
    {
        if (Instance == null) return;
        Instance._paused = false;
        Anim.Play(ANIM_ID);
    }

    // A battle left or begun: no animation, no callback and no hold carry over, so the next
    // battle's first banner plays and its turn begins.
    private void ResetBanner()
    {
        Anim.Kill(ANIM_ID);
        _running = null;
        _paused = false;
        callback = null;
        Hide();
    }

    private void Hide()
    {
        if (group == null) return;
        group.Alpha = 0f;
        group.Node.SetActive(false);
    }

    // Plays one of the two authored animations.
    private void SetTrigger(string trigger)
    {
        lastTrigger = trigger;
        Log.Info("Turn banner " + trigger + " at " + Clock.Time.ToString("0.###", CultureInfo.InvariantCulture));
        Anim.Kill(ANIM_ID);
        group.Node.SetActive(true);
        group.Alpha = 0f;
        box.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        ballot.LocalPosition = BallotStart;
        ballot.LocalScale = Vector3.One;
        bool player = trigger == PLAYER_TURN;
        // The text flips over edge-on to change: a squeeze to nothing and back.
        textNode.LocalScale = player ? TextScale : TextScale with { Y = 0f };

        var seq = Anim.Sequence().SetId(ANIM_ID);
        seq.Append(group.FadeTo(1f, FADE_IN));
        seq.Join(box.Scale(Vector3.One, 0.45f).SetEase(Ease.OutBack, 1.6f));
        // The ballot paper drops through the slot: it slides down and in, out of sight.
        seq.Insert(0.15f, ballot.MoveLocal(BallotIn, 0.55f).SetEase(Ease.InQuad));
        seq.Insert(0.45f, ballot.ScaleY(0f, 0.25f).SetEase(Ease.InQuad));
        float swap = player ? PLAYER_SWAP_AT : OPPONENT_SWAP_AT;
        if (player) seq.Insert(swap - FLIP, textNode.ScaleY(0f, FLIP).SetEase(Ease.InQuad));
        seq.InsertCallback(swap, player ? SetTextAsPlayerTurn : SetTextAsOpponentTurn);
        seq.Insert(swap, textNode.ScaleY(TextScale.Y, FLIP).SetEase(Ease.OutQuad));
        seq.Insert(swap, box.PunchScale(new Vector3(0.08f, 0.08f, 0f), 0.4f, 6, 0.5f));
        float hold = player ? PLAYER_HOLD_UNTIL : OPPONENT_HOLD_UNTIL;
        seq.Insert(hold, group.FadeTo(0f, FADE_OUT));
        seq.Insert(hold, box.Scale(new Vector3(0.3f, 0.3f, 1f), FADE_OUT).SetEase(Ease.InBack));
        seq.InsertCallback(hold + FADE_OUT, OnEndAnim);
        _running = seq;
        if (_paused) seq.Pause();
    }

    // The label's sizes are the banner's own (50 to 80); the box is drawn large, so is its text.
    public static readonly Vector3 TextScale = new(1.7f, 1.7f, 1f);

    // The paper's lower edge, above the lid and at the slot.
    public static readonly Vector3 BallotStart = new(0f, 150f, 0f);
    public static readonly Vector3 BallotIn = new(0f, 100f, 0f);

    /// <summary>Builds the banner over the battle screen, in the middle of the map.</summary>
    public static TurnPhaseAnimation Build(Node parent)
    {
        var root = Ui.Stretch(parent, "TurnPhaseAnimation");
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var scrim = Ui.Stretch(root, "Scrim").AddComponent<Image>();
        scrim.Color = Color.Black with { A = 0.45f };
        scrim.RaycastTarget = false;
        Ui.Image(root, "Glow", Ui.Middle, new Vector2(0f, 20f), new Vector2(1100f, 1100f), Art.Glow, Art.Gold with { A = 0.35f });

        var box = Ui.Rect(root, "BallotBox", Ui.Middle, new Vector2(0f, 0f), new Vector2(520f, 520f));
        var ballot = Ui.Rect(box, "Ballot", Ui.Middle, BallotStart.AsVector2(), new Vector2(190f, 240f), new Vector2(0.5f, 0f));
        ballot.LocalEulerAngles = new Vector3(0f, 0f, -6f);
        var paper = ballot.AddComponent<Image>();
        paper.Sprite = Art.Rounded(14f);
        paper.Color = Art.Cream;
        paper.RaycastTarget = false;
        Ui.Label(ballot, "Tick", Ui.Middle, new Vector2(0f, 20f), new Vector2(190f, 160f), "\u2713", 130f, Art.Crimson, bold: true);

        var side = Ui.Image(box, "ballotBoxSide", Ui.Middle, new Vector2(0f, -90f), new Vector2(470f, 329f), BattleArt.BoxSide, Color.White);
        var sideOverlay = Ui.Image(box, "ballotBoxSideOverlay", Ui.Middle, new Vector2(0f, 52f), new Vector2(420f, 8f), Art.Pill, Color.White);
        var lid = Ui.Image(box, "ballotBoxLid", Ui.Middle, new Vector2(0f, 95f), new Vector2(530f, 83f), BattleArt.BoxLid, Color.White);
        var lidOverlay = Ui.Image(box, "ballotBoxLidOverlay", Ui.Middle, new Vector2(0f, 134f), new Vector2(480f, 6f), Art.Pill, Color.White);
        var textNode = Ui.Rect(box, "TurnText", Ui.Middle, new Vector2(0f, -100f), new Vector2(260f, 180f));
        var text = textNode.AddComponent<Label>();
        text.FontSize = 44f;
        text.FontStyle = FontStyle.Bold;
        text.Color = Art.Cream;
        text.RaycastTarget = false;
        text.Wrap = false;

        return root.AddComponent(new TurnPhaseAnimation
        {
            group = group, box = box, ballot = ballot, textNode = textNode,
            ballotBoxSide = side, ballotBoxSideOverlay = sideOverlay, ballotBoxLid = lid, ballotBoxLidOverlay = lidOverlay,
            turnText = text,
        });
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
