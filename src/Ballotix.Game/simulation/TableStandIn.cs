using System.Globalization;
using Ballotix.Engine;

namespace Ballotix.Game.Simulation;

// The battle table's share of a card play, without drawing anything: what happens between the
// AI choosing a card and the rules playing it (showing it, the human's cancel window), the AI's
// cancel of a human card being shown, and the human's play request. Durations are the table's,
// so game time runs as it would on screen.
public sealed class TableStandIn
{
    public const string CANCEL_TIMER_ID = "CancelCardTimer";

    // Root move, face to the centre line, the wait on it; then the fade when nothing can cancel it, and a last pause.
    public const float AI_CARD_SHOW_TIME = 0.5f + 0.333f + 1f;
    public const float AI_CARD_FADE_TIME = 0.333f;
    public const float AI_CARD_PAUSE_TIME = 0.666f;
    // The AI's cancel card: root move, face to the centre line, the wait for the AI.
    public static readonly float AI_CANCEL_SHOW_TIME = 0.5f + 0.333f + GameConfig.CARD_DELAY_FOR_AI;
    // The human's cancel card rising over the AI's card, then the discard pause.
    public static readonly float HUMAN_CANCEL_SHOW_TIME = 0.5f + GameConfig.CARD_DISCARD_ANIM_TIME;

    // Asked when the cancel window opens: the human's cancel card to use and after how many
    // seconds it is tapped, or null to let the window run out.
    public Func<CardData, List<int>, (int cardNum, float after)?>? decideHumanCancel;

    public int humanCancels, aiCancels;

    // The card whose play is under way (shown, offered for cancelling or resolving), or null.
    public CardData? cardInPlay;

    private readonly Action<CardData> _aiCardPlayed;
    private readonly Action<CardData, Action> _aiCancelCardPlayed;
    private bool _attached;

    public TableStandIn()
    {
        _aiCardPlayed = PlayCardForAI;
        _aiCancelCardPlayed = PlayCancelCardForAI;
    }

    public void Attach()
    {
        if (_attached) return;
        _attached = true;
        AIManager.onCardPlayed.AddListener(_aiCardPlayed);
        AIManager.onCancelCardPlayed.AddListener(_aiCancelCardPlayed);
    }

    public void Detach()
    {
        if (!_attached) return;
        _attached = false;
        AIManager.onCardPlayed.RemoveListener(_aiCardPlayed);
        AIManager.onCancelCardPlayed.RemoveListener(_aiCancelCardPlayed);
    }

    private static string Now => Clock.Time.ToString("0.000", CultureInfo.InvariantCulture);

    // The AI shows its card; the human may answer with a cancel card within the window.
    public void PlayCardForAI(CardData card)
    {
        var human = BattleManager.battleData.player;
        var cancelList = human?.GetCancelCardsInHand() ?? [];
        var controller = new CardController { data = card };
        cardInPlay = card;
        float show = AI_CARD_SHOW_TIME + (cancelList.Count == 0 ? AI_CARD_FADE_TIME : 0f) + AI_CARD_PAUSE_TIME;
        BattleTime.After(show, () =>
        {
            if (BattleManager.gameIsOver) return;
            if (cancelList.Count == 0)
            {
                Log.Info("NO CANCEL CARD. PLAYING");
                Log.Warning("Invoking :" + card.id + " at " + Now);
                CardController.onCardPlayed.Invoke(controller);
                return;
            }
            OpenCancelWindow(card, controller, cancelList);
        });
    }

    private void OpenCancelWindow(CardData card, CardController controller, List<int> cancelList)
    {
        Anim.DelayedCall(GameConfig.TIME_TO_CANCEL, () =>
        {
            if (BattleManager.gameIsOver) return;
            Log.Info("MISSED TIMER. PLAYING");
            Log.Warning("Invoking :" + card.id + " at " + Now);
            CardController.onCardPlayed.Invoke(controller);
        }).SetId(CANCEL_TIMER_ID);

        var choice = decideHumanCancel?.Invoke(card, cancelList);
        if (choice is not { } c) return;
        float after = Math.Clamp(c.after, 0f, GameConfig.TIME_TO_CANCEL * 0.95f);
        BattleTime.After(after, () => HumanTapsCancel(card, c.cardNum));
    }

    // The human taps the cancel prompt over one of its cancel cards.
    private void HumanTapsCancel(CardData aiCard, int cancelNum)
    {
        if (BattleManager.gameIsOver || !Anim.IsTweening(CANCEL_TIMER_ID)) return;
        var human = BattleManager.battleData.player!;
        var cancelCard = human.hand.FirstOrDefault(x => x.cardNum == cancelNum);
        if (cancelCard == null) return;
        Anim.Kill(CANCEL_TIMER_ID);
        humanCancels++;
        BattleTime.After(HUMAN_CANCEL_SHOW_TIME, () =>
        {
            if (BattleManager.gameIsOver) return;
            cardInPlay = null;
            BattleManager.ApplyCancelOfAICard(cancelCard, aiCard);
        });
    }

    // The AI's cancel card is shown over the human's card, then the human's play hears it was cancelled.
    public void PlayCancelCardForAI(CardData cancelCard, Action callback)
    {
        aiCancels++;
        BattleTime.After(AI_CANCEL_SHOW_TIME, () =>
        {
            if (BattleManager.gameIsOver) return;
            callback();
            BattleManager.battleData.opponent?.DiscardCard(cancelCard);
            Log.Info("CANCELLED");
        });
    }

    // The human's play request: the AI may cancel the card first; otherwise it is played, and a
    // voter card picks the voter it was dropped on.
    public void PlayHumanCard(CardData card, VoterController? droppedOn = null, LingeringEffect? aimedAt = null)
    {
        var controller = new CardController { data = card, isPlayable = true };
        cardInPlay = card;
        AIManager.CancelPlayerCard(controller, cancelled =>
        {
            if (BattleManager.gameIsOver) return;
            if (!cancelled)
            {
                if (aimedAt != null) BattleManager.cachedCancelledEffect = aimedAt;
                CardController.onCardPlayed.Invoke(controller);
                if (droppedOn != null && droppedOn.isSelectable) droppedOn.ForceTap();
                return;
            }
            Log.Info("CAAAAAAAAAAAAAAAAAANCEL");
            BattleManager.HideEffectPreview(controller);
            cardInPlay = null;
            BattleManager.ApplyCancelOfHumanCard(card);
        });
    }
}
