/*
 * Runs a battle between two players as a chain of phases: BeginTurnPhase shows the banner, then
 * come the draw, the lingering effects and the player's actions, and ChangeTurn hands over to the
 * other side or ends the battle. The steps are joined by callbacks, pauses and two events that
 * Init subscribes to, so Init must run before StartBattle. Effects resolve in coroutines that wait
 * until an effect reports back. The state is static and shared: battleData and currentPlayer say
 * who plays, and gameIsOver makes late callbacks return without acting. StartBattle and
 * AbandonGame also stop the routines and pauses still under way.
 */
using System.Collections;
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// The battle: setting up the two players, the turn cycle, card play and effect resolution,
// lingering effects, seat counts, the end and abandonment.
public static class BattleManager
{
    // Identifier of every pause of the battle on the animation clock.
    public const string TIMER_ID = "BattleManager";

    /// <summary>
    /// One instance serves battle after battle; SetupPlayersForBattle refills it. Its player and
    /// opponent are null until then, so PlayerOf and HungParliament need a battle that has been set
    /// up.
    /// </summary>
    public static readonly BattleData battleData = new();
    public static Player? currentPlayer;
    /// <summary>
    /// Holds voter requests between ShowVoterChoice, which adds them, and GetVoterRaceChoice, which
    /// takes them out and applies the chosen race.
    /// </summary>
    public static readonly List<SpecificVoterRequest> tempSpecificRequest = [];
    /// <summary>
    /// Pauses, banners and effects can report after the battle has stopped, so the continuations
    /// here test this flag before they touch the turn state.
    /// </summary>
    public static bool gameIsOver;
    public static LingeringEffect? cachedCancelledEffect;
    /// <summary>
    /// Id of the lingering effect resolved last. The delayed popup hide in ProcessLingeringEffects
    /// reads it when the pause runs out, not when the pause is started.
    /// </summary>
    public static int cachedLingeringEffectToResolve;

    public static readonly EventManager onShowBattle = new();
    public static readonly EventManager onHideBattle = new();
    public static readonly EventManager onBattleStarted = new();
    public static readonly EventManager onBattleEnded = new();
    public static readonly EventManager onTurnPhaseStarted = new();
    public static readonly EventManager onTurnPhaseEnded = new();
    /// <summary>
    /// Drives the rules as well as informing listeners: Init subscribes BeginLingeringEffectsPhase
    /// to it, so the turn stops here if it is not raised. onLingeringEffectsPhaseEnded leads to
    /// BeginPlayerActionsPhase in the same way.
    /// </summary>
    public static readonly EventManager onDrawPhaseEnded = new();
    public static readonly EventManager<int> onLingeringEffectResolve = new();
    public static readonly EventManager<int> onLingeringEffectResolved = new();
    public static readonly EventManager<int> onHideLingeringEffectPopup = new();
    public static readonly EventManager onLingeringEffectsPhaseEnded = new();
    public static readonly EventManager onCheckPlayableCards = new();
    public static readonly EventManager onTurnEnded = new();
    public static readonly EventManager onEnableCardPress = new();
    public static readonly EventManager onDisableCardPress = new();
    public static readonly EventManager<Player, Player> onHandSetup = new();
    public static readonly EventManager<int> onLingeringEffectEnded = new();
    public static readonly EventManager<Influencer, int> onSeatCountChanged = new();
    public static readonly EventManager<List<VoterRace>> onChoiceAvailable = new();
    public static readonly EventManager<Influencer> onTargetPlayer = new();
    public static readonly EventManager<Influencer> onFinishTargetPlayer = new();
    public static readonly EventManager onBeginDiscardExcessCardPhase = new();
    public static readonly EventManager onEndDiscardExcessCardPhase = new();
    public static readonly EventManager onAbandonGame = new();

    // Set once a turn's end pause has started: a second end of the same turn is ignored.
    private static bool _turnEnding;

    /// <summary>
    /// Lets ChangeTurn be accepted again without starting a new turn. It does not stop an end pause
    /// that is already running.
    /// </summary>
    internal static void ResetTurnState() => _turnEnding = false;

    /// <summary>
    /// The listeners are kept in fields so that RemoveListener gets the same delegate AddListener
    /// was given. The declared type here also picks the one-parameter overload of PlayCard.
    /// </summary>
    private static readonly Action<CardController> PlayCardListener = PlayCard;
    private static readonly Action DrawEndedListener = BeginLingeringEffectsPhase;
    private static readonly Action LingeringEndedListener = BeginPlayerActionsPhase;

    /// <summary>
    /// Null before Init and after a matching Release; read it through Pieces, which turns null into
    /// an exception with a clear message.
    /// </summary>
    private static BattlePieces? _pieces;

    /// <summary>The banner, screens and opponent of the composed battle; asking before <see cref="Init"/> is a composition fault.</summary>
    public static BattlePieces Pieces =>
        _pieces ?? throw new InvalidOperationException("No battle is composed: BattleManager.Init was not given its pieces");

    // Takes the pieces the battle calls out to and registers the rules' own listeners; calling
    // it again replaces the pieces and does not register the listeners twice.
    public static void Init(BattlePieces pieces)
    {
        // Both checks come before the assignment, so a set of pieces that is refused leaves the
        // earlier ones and the listeners as they were.
        ArgumentNullException.ThrowIfNull(pieces);
        pieces.Check();
        _pieces = pieces;
        // Removing before adding keeps one registration per listener. With two, a single played
        // card would be processed twice and each phase would start twice.
        CardController.onCardPlayed.RemoveListener(PlayCardListener);
        onDrawPhaseEnded.RemoveListener(DrawEndedListener);
        onLingeringEffectsPhaseEnded.RemoveListener(LingeringEndedListener);
        CardController.onCardPlayed.AddListener(PlayCardListener);
        onDrawPhaseEnded.AddListener(DrawEndedListener);
        onLingeringEffectsPhaseEnded.AddListener(LingeringEndedListener);
    }

    /// <summary>Lets go of the pieces when the root that composed them goes (a later battle is refused, not run on dead pieces).</summary>
    public static void Release(BattlePieces pieces)
    {
        // Compared by reference so that an old owner cannot take away its successor's pieces:
        // after Init(A) and Init(B), Release(A) changes nothing and Release(B) clears the field.
        if (ReferenceEquals(_pieces, pieces)) _pieces = null;
    }

    public static void Show() => onShowBattle.Invoke();
    public static void Hide() => onHideBattle.Invoke();

    // ---- battle start ----

    public static void StartBattle(PoliticalParty humanParty, DeckData humanDeck, PoliticalParty aiParty, DeckData aiDeck)
    {
        _ = Pieces; // refused before anything changes when nothing was composed
        // Pauses left over from a battle that was abandoned must not reach this one.
        StopBattleWork();
        // The flag is still true after a battle that ended or was abandoned, and BeginTurnPhase
        // returns at once while it is set, so it must be cleared before the first turn is
        // scheduled.
        gameIsOver = false;
        _turnEnding = false;
        cachedCancelledEffect = null;
        tempSpecificRequest.Clear();
        SetupPlayersForBattle(humanParty, humanDeck, aiParty, aiDeck);
        onBattleStarted.Invoke();
        After(GameConfig.GAME_START_DELAY, BeginTurnPhase);
    }

    public static void SetupPlayersForBattle(PoliticalParty humanParty, DeckData humanDeck, PoliticalParty aiParty, DeckData aiDeck)
    {
        battleData.currInfluencer = Influencer.P1;
        battleData.remainingTurns = GameConfig.TURNS_PER_BATTLE;
        var player = new Player(Influencer.P1, PlayerType.HUMAN, humanParty, humanDeck);
        var opponent = new Player(Influencer.P2, PlayerType.AI, aiParty, aiDeck);
        battleData.player = player;
        battleData.opponent = opponent;
        Log.Info($"P1 party: {humanParty}");
        Log.Info($"P2 party: {aiParty}");
        player.opponent = opponent;
        opponent.opponent = player;
        // Nobody is on turn until BeginTurnPhase picks the side from currInfluencer; ChangeTurn
        // ignores calls while this is null.
        currentPlayer = null;
        foreach (var p in new[] { player, opponent })
        {
            // Shuffle is called with the whole deck in the discard pile and an empty draw deck.
            // The hands are announced only after both players have been through this.
            p.discardPile.AddRange(p.deck);
            p.deck.Clear();
            p.Shuffle();
        }
        onHandSetup.Invoke(player, opponent);
        Shell.AudioManager.PlayHandSetupSFX();
    }

    // ---- turn phases ----

    public static Player PlayerOf(Influencer side) => side == Influencer.P2 ? battleData.opponent! : battleData.player!;

    /// <summary>
    /// Starts the turn of the side in currInfluencer, which the caller must have set.
    /// ProceedToNextTurn flips it first; for the opening turn it is P1 from the setup.
    /// </summary>
    public static void BeginTurnPhase()
    {
        if (gameIsOver) return;
        _turnEnding = false;
        currentPlayer = PlayerOf(battleData.currInfluencer);
        // The number of plays is set afresh each turn, so plays left over from the player's last
        // turn are not carried forward.
        currentPlayer.remainingSchemeCount = currentPlayer.schemeCountModifier;
        Log.Info($"NOW IS {currentPlayer.influencer}'s turn!");
        onTurnPhaseStarted.Invoke();
        onDisableCardPress.Invoke();
        void BannerDone()
        {
            // The battle can be abandoned while the banner plays, and its callback would otherwise
            // go on to draw cards.
            if (gameIsOver) return;
            onTurnPhaseEnded.Invoke();
            BeginDrawCardsPhase();
        }
        Pieces.Banner.Show(BannerDone);
    }

    /// <summary>
    /// Leads to RaiseDrawPhaseEnded by one of three ways. A lost draw is tested first and takes a
    /// pause in place of the draw. Otherwise the first two turns, one for each side, skip the draw:
    /// if a battle had 20 turns, the counts 20 and 19 would skip and 18 would be the first to draw.
    /// </summary>
    public static void BeginDrawCardsPhase()
    {
        var p = currentPlayer!;
        if (p.loseDrawPhase)
        {
            Log.Info($"{p.influencer} lost their draw phase!");
            After(GameConfig.CARD_DRAW_ANIM_TIME * 2, RaiseDrawPhaseEnded);
        }
        else if (battleData.remainingTurns > GameConfig.TURNS_PER_BATTLE - 2)
        {
            RaiseDrawPhaseEnded();
        }
        else
        {
            p.DrawCards(p, p.cardDrawCountModifier, RaiseDrawPhaseEnded);
        }
    }

    /// <summary>
    /// Common end of the three draw paths. Two of them arrive after a delay, so the end of the
    /// battle is checked again here.
    /// </summary>
    private static void RaiseDrawPhaseEnded()
    {
        if (gameIsOver) return;
        onDrawPhaseEnded.Invoke();
    }

    /// <summary>
    /// Listener of onDrawPhaseEnded. The work runs as a tracked routine, so abandoning the battle
    /// stops it between two effects.
    /// </summary>
    public static void BeginLingeringEffectsPhase()
    {
        if (gameIsOver) return;
        RunRoutine(ProcessLingeringEffects(() =>
        {
            if (gameIsOver) return;
            onLingeringEffectsPhaseEnded.Invoke();
        }));
    }

    /// <summary>
    /// Entered after the lingering effects and again after each card that was spent, so it acts as
    /// the loop of the turn: it ends the turn when no plays are left and otherwise asks for the
    /// next one.
    /// </summary>
    public static void BeginPlayerActionsPhase()
    {
        if (gameIsOver) return;
        var p = currentPlayer!;
        if (p.influencer == Influencer.P1) onEnableCardPress.Invoke();
        // Below zero too: a reduction larger than the plays left must not give endless plays.
        if (p.remainingSchemeCount <= 0)
        {
            ChangeTurn();
            return;
        }
        // For a human the method ends here without a next step; the turn goes on when a card is
        // played or ChangeTurn is called.
        if (p.playerType == PlayerType.HUMAN)
        {
            onCheckPlayableCards.Invoke();
            return;
        }
        // The opponent ends its turn through the callback. If it plays a card, PlayCard comes back
        // to this method, which calls TakeTurn again while plays remain.
        Pieces.AI.TakeTurn(p, ChangeTurn);
    }

    /// <summary>
    /// ChangeTurn comes here when the hand is over the limit. P2 drops the surplus at random and
    /// then calls ChangeTurn again: with a limit of 7 and 9 cards in hand, 2 go. For P1 just the
    /// event is raised, and the turn stays open until ChangeTurn is called once more.
    /// </summary>
    public static void BeginDiscardExcessCardsPhase()
    {
        var p = currentPlayer!;
        if (p.influencer != Influencer.P2)
        {
            onBeginDiscardExcessCardPhase.Invoke();
            return;
        }
        p.DiscardRandomCards(p.hand.Count - GameConfig.MAX_CARDS_IN_HAND, ChangeTurn);
    }

    /// <summary>
    /// Ends the turn in up to two passes: a hand over the limit goes to the discard phase first,
    /// and a later call with a legal hand passes. _turnEnding is set only on that second way, since
    /// setting it earlier would block the call that follows the discard.
    /// </summary>
    public static void ChangeTurn()
    {
        if (gameIsOver || currentPlayer == null || _turnEnding) return;
        var p = currentPlayer;
        Log.Info($"CHANGE TURN: Hand? {p.hand.Count} > {GameConfig.MAX_CARDS_IN_HAND}");
        if (p.hand.Count > GameConfig.MAX_CARDS_IN_HAND)
        {
            BeginDiscardExcessCardsPhase();
            return;
        }
        _turnEnding = true;
        onEndDiscardExcessCardPhase.Invoke();
        onTurnEnded.Invoke();
        Log.Info("CHANGING TURN");
        After(GameConfig.END_TURN_DELAY, () =>
        {
            if (gameIsOver) return;
            battleData.remainingTurns--;
            // With one turn left the count drops to 0 here. If seats are level, at 5 to 5 say, the
            // extra turns are added and the other side plays on; at 5 to 4 the battle ends.
            // Further ties at 0 extend it again.
            if (battleData.remainingTurns == 0)
            {
                if (HungParliament()) battleData.remainingTurns += GameConfig.HUNG_PARLIAMENT_EXTRA_TURNS;
                else
                {
                    EndBattle();
                    return;
                }
            }
            ProceedToNextTurn();
        });
    }

    public static void ProceedToNextTurn()
    {
        battleData.currInfluencer = battleData.currInfluencer == Influencer.P1 ? Influencer.P2 : Influencer.P1;
        BeginTurnPhase();
    }

    /// <summary>
    /// Compares the totals last stored by CheckSeatCount and does not count the map again, so they
    /// must be up to date when the last turn ends.
    /// </summary>
    public static bool HungParliament() => battleData.player!.seatCount == battleData.opponent!.seatCount;

    public static void EndBattle()
    {
        // Set before the events so that callbacks they set off already see a finished battle.
        // Listeners of onBattleEnded run while the lingering effects are still in place, and the
        // result screen follows after those are cleared.
        gameIsOver = true;
        Log.Warning("Battle has ENDED!");
        onBattleEnded.Invoke();
        ClearLingeringEffects();
        Pieces.Screens.Show(Screens.RESULT);
    }

    public static void AbandonGame()
    {
        gameIsOver = true;
        // The left battle's pauses and routines stop here: a routine waiting on an effect must
        // not resolve the next of its card's effects into a battle nobody plays.
        StopBattleWork();
        onAbandonGame.Invoke();
        ClearLingeringEffects();
    }

    /// <summary>
    /// Counts from scratch: extra seats plus the seats held on the map, or the extra seats alone
    /// when there is no map. With 1 extra and 3 held, P1 gets 4; the event fires only if the stored
    /// total was different. Call it after anything that can change who holds a seat.
    /// </summary>
    public static void CheckSeatCount()
    {
        var player = battleData.player;
        var opponent = battleData.opponent;
        if (player == null || opponent == null) return;
        int p1 = player.extraSeatCount, p2 = opponent.extraSeatCount;
        var map = VoterManager.Instance?.currentMap;
        if (map != null)
            foreach (var seat in map.seats)
            {
                if (seat.influencer == Influencer.P1) p1++;
                else if (seat.influencer == Influencer.P2) p2++;
            }
        bool changed = false;
        if (p1 != player.seatCount)
        {
            player.seatCount = p1;
            onSeatCountChanged.Invoke(Influencer.P1, p1);
            changed = true;
        }
        if (p2 != opponent.seatCount)
        {
            opponent.seatCount = p2;
            onSeatCountChanged.Invoke(Influencer.P2, p2);
            changed = true;
        }
        // Both totals are stored by now, so the board is refreshed once even when both sides
        // changed.
        if (changed) VoterManager.Instance?.SetPartyBoard();
    }

    public static void ClearLingeringEffects()
    {
        // Without a battle set up there is nothing to clear, so AbandonGame can reach this before
        // any players exist.
        if (battleData.player == null || battleData.opponent == null) return;
        foreach (var p in new[] { battleData.player, battleData.opponent })
        {
            for (int i = p.lingeringEffects.Count - 1; i >= 0; i--)
            {
                // Ending one effect may remove others from the same list, which can leave the
                // index past its end; such positions are skipped.
                if (i >= p.lingeringEffects.Count) continue;
                var l = p.lingeringEffects[i];
                onLingeringEffectEnded.Invoke(l.lingeringEffectId);
                // The empty callback means that nothing waits here: the battle is over, and the
                // entry is removed straight after its effects are told to end.
                foreach (var e in l.lingeringCard.effects) e.OnEnd(l.target, () => { });
                p.lingeringEffects.Remove(l);
            }
        }
        // Reset after the effects of both players have ended, whatever those effects left in the
        // flags.
        foreach (var p in new[] { battleData.player, battleData.opponent })
        {
            p.gainNoVoters = false;
            p.loseDrawPhase = false;
        }
    }

    // ---- card play ----

    public static void PlayCard(CardController card) => PlayCard(card.data, card);

    // The card play itself; the controller (absent when no table is shown) gets the
    // presentation steps.
    public static void PlayCard(CardData data, CardController? card)
    {
        if (gameIsOver) return;
        onDisableCardPress.Invoke();
        card?.Hide();
        Log.Warning($"Playing Card: {data.id} belonging to {data.holder?.influencer ?? Influencer.NONE}");
        RunRoutine(ProcessCardEffects(data, success =>
        {
            if (gameIsOver) return;
            onEnableCardPress.Invoke();
            var p = currentPlayer!;
            if (success || p.playerType == PlayerType.AI)
            {
                // An AI effect that found nothing to act on spends the scheme like a card
                // that could not play, so its turn goes on instead of waiting forever.
                if (!success) Log.Warning($"AI card effect found nothing to act on: {data.id}");
                // The play is paid for and the card discarded before the next phase starts,
                // because BeginPlayerActionsPhase decides from this count whether the turn ends.
                p.remainingSchemeCount--;
                CheckSeatCount();
                p.DiscardCard(data);
                BeginPlayerActionsPhase();
                return;
            }
            Log.Info("Card effect was cancelled because player changed mind.");
            // A human who backs out pays nothing: the scheme count and the hand stay as they are,
            // and only the card on the table, if there is one, is moved back.
            if (card != null)
            {
                card.SlideCardBackToHand();
                card.FadeCard(1f, 0.5f);
            }
        }));
    }

    /// <summary>
    /// Resolves the card's effects one after another in list order and calls back once. An effect
    /// that cannot be played is skipped and does not count as a failure, so a card with none
    /// playable still reports true. The first effect that reports false ends the card with false,
    /// and the later ones are not started. The card must have a holder.
    /// </summary>
    public static IEnumerator ProcessCardEffects(CardData cardData, Action<bool> callback)
    {
        Log.Warning($"Processing Card Effect: {cardData.id}");
        var holder = cardData.holder!;
        foreach (var effect in cardData.effects)
        {
            if (!effect.CanPlay(holder))
            {
                Log.Warning($"Card {cardData.id} CANNOT be played");
                if (holder.playerType == PlayerType.AI) Log.Info("AI TRIED TO PLAY UNPLAYABLE CARD");
                continue;
            }
            Log.Warning($"Card {cardData.id} CAN be played");
            Log.Warning($"Waiting for effect for card: {cardData.id}");
            // Declared before OnResolve is called, so an effect that reports at once is caught as
            // well as one that waits for a selection; the loop below checks once per step of the
            // routine.
            bool done = false, result = false;
            var current = effect;
            effect.OnResolve(holder, success =>
            {
                if (done) return; // a second report of one resolution is ignored
                Log.Info($"RESOLVED: {success}, Effect: {current}");
                result = success;
                done = true;
            });
            while (!done) yield return null;
            if (!result)
            {
                callback(false);
                yield break;
            }
            Log.Warning($"Done waiting for effect for card: {cardData.id}");
        }
        callback(true);
    }

    // ---- lingering effects ----

    public static IEnumerator ProcessLingeringEffects(Action callback)
    {
        var p = currentPlayer!;
        // Effects can add or remove entries while this routine waits, so it walks a copy from last
        // to first. Entries added meanwhile are left for a later turn, and removed ones fail the
        // Contains check below.
        var snapshot = p.lingeringEffects.ToArray();
        for (int i = snapshot.Length - 1; i >= 0; i--)
        {
            var l = snapshot[i];
            yield return new WaitForSeconds(GameConfig.LINGERING_PHASE_DELAY);
            if (!p.lingeringEffects.Contains(l)) continue; // ended meanwhile
            if (l.phase == LingeringPhase.TURN_START)
            {
                foreach (var e in l.lingeringCard.effects)
                {
                    if (!e.CanPlay(p)) continue;
                    if (p.playerType == PlayerType.HUMAN) CancelVoterSelectionHandler.recognizeLingeringEffectInPlay = true;
                    cachedLingeringEffectToResolve = l.lingeringEffectId;
                    onLingeringEffectResolve.Invoke(l.lingeringEffectId);
                    if (p.playerType == PlayerType.AI) yield return new WaitForSeconds(1f);
                    bool done = false;
                    // The result is ignored: an effect that reports false counts as resolved too,
                    // and the phase goes on.
                    e.OnResolve(p, _ => done = true);
                    if (p.playerType == PlayerType.AI)
                        After(GameConfig.CARD_DELAY_FOR_AI, () => onHideLingeringEffectPopup.Invoke(cachedLingeringEffectToResolve));
                    while (!done) yield return null;
                    onLingeringEffectResolved.Invoke(l.lingeringEffectId);
                    CheckSeatCount();
                }
            }
            // A count of 0 wraps to the largest value: such an effect only ends by a cancel or with the battle.
            l.turnCount = unchecked(l.turnCount - 1);
            // The count falls on the turns of the player who holds the effect, whatever its phase.
            // With a count of 2, a TURN_START effect resolves this turn and falls to 1, then
            // resolves on that player's next turn, falls to 0 and ends there.
            if (l.turnCount == 0)
            {
                foreach (var e in l.lingeringCard.effects)
                {
                    bool ended = false;
                    e.OnEnd(l.target, () => ended = true);
                    while (!ended) yield return null;
                }
                // Raised and removed only after every effect of the card has reported its end, so
                // listeners do not hear of the end too soon.
                onLingeringEffectEnded.Invoke(l.lingeringEffectId);
                p.lingeringEffects.Remove(l);
            }
        }
        // This pause is taken even when the player has no lingering effects.
        yield return new WaitForSeconds(GameConfig.BEGIN_ACTION_DELAY);
        callback();
    }

    // ---- cancels ----

    // The AI cancelled the human's card: it is discarded unresolved and costs the human a scheme.
    public static void ApplyCancelOfHumanCard(CardData humanCard)
    {
        var holder = humanCard.holder ?? battleData.player!;
        holder.DiscardCard(humanCard);
        // The scheme is charged to the player on turn, so this must be called during the human's
        // turn.
        var p = currentPlayer!;
        p.remainingSchemeCount--;
        After(GameConfig.CARD_DISCARD_ANIM_TIME, () =>
        {
            // Checked again because the battle may end during the discard pause. With no plays
            // left the turn ends; otherwise the human's cards are checked for the next play.
            if (gameIsOver) return;
            if (currentPlayer!.remainingSchemeCount <= 0) ChangeTurn();
            else if (currentPlayer.playerType == PlayerType.HUMAN) onCheckPlayableCards.Invoke();
        });
    }

    // The human cancelled the AI's card (the cancel has been shown): both cards are discarded,
    // the AI's card does not resolve and costs the AI a scheme.
    public static void ApplyCancelOfAICard(CardData cancelCard, CardData aiCard)
    {
        (cancelCard.holder ?? battleData.player!).DiscardCard(cancelCard);
        // The current player is taken to be the AI whose card was cancelled. The human's cancel
        // card costs no scheme, as only this player's count goes down.
        var p = currentPlayer!;
        p.DiscardCard(aiCard);
        p.remainingSchemeCount--;
        if (p.remainingSchemeCount <= 0) ChangeTurn();
        else if (p.playerType == PlayerType.AI) Pieces.AI.TakeTurn(p, ChangeTurn);
    }

    internal static void CancelLingeringEffectForAI(Action<bool> callback) => Pieces.AI.CancelLingeringEffect(callback);

    // ---- previews ----

    public static void ShowEffectPreview(CardController card)
    {
        var holder = card.data.holder;
        // Only playable cards held by P1 get a preview, which is why SELF_BOX can stand for P1 and
        // OPPONENT for P2 in the cases below.
        if (!card.isPlayable || holder == null || holder.influencer != Influencer.P1) return;
        switch (card.data.targetObject)
        {
            case TargetObject.SELF_BOX:
                onTargetPlayer.Invoke(Influencer.P1);
                break;
            case TargetObject.OPPONENT:
                onTargetPlayer.Invoke(Influencer.P2);
                break;
            default:
                foreach (var e in card.data.effects)
                    if (e.CanPlay(holder)) e.OnPreview(holder);
                break;
        }
    }

    public static void HideEffectPreview(CardController card)
    {
        var holder = card.data.holder;
        if (!card.isPlayable || holder == null) return;
        // Cards aimed at a player's box were shown through an event and not through their effects,
        // so there is no effect preview to take back for them.
        if (card.data.targetObject != TargetObject.VOTER && card.data.targetObject != TargetObject.CANCEL_OBJECT) return;
        foreach (var e in card.data.effects)
            if (e.CanPlay(holder)) e.OnHidePreview(holder);
    }

    // ---- voter-kind requests ----

    public static void CheckSpecificVoterSelectionRequest(List<SpecificVoterRequest> requests)
    {
        var p = currentPlayer!;
        foreach (var r in requests)
        {
            // Turns the kind of request into the current holders whose voters may be picked, seen
            // from the player on turn. In P2's turn, STEAL gives P1 and GAIN_OR_STEAL gives
            // unclaimed voters and P1. A kind not listed gives an empty list.
            var influences = r.acquiringType switch
            {
                VoterAcquiringType.GAIN => new List<Influencer> { Influencer.NONE },
                VoterAcquiringType.STEAL => [p.opponent.influencer],
                VoterAcquiringType.GAIN_OR_STEAL => [Influencer.NONE, p.opponent.influencer],
                VoterAcquiringType.LOSE_SELF => [p.influencer],
                _ => [],
            };
            VoterManager.Instance?.CheckSpecificVoters(influences, r.restriction ?? [], r.targetCount, r.isGain);
        }
    }

    public static void ShowVoterChoice(List<VoterRace> raceChoices, List<SpecificVoterRequest> requests)
    {
        // Stored before the event is raised, so that a listener which answers at once finds the
        // requests waiting.
        tempSpecificRequest.AddRange(requests);
        onChoiceAvailable.Invoke(raceChoices);
        // The AI makes its own choice at once; the human's comes from the prompt.
        if (currentPlayer?.playerType == PlayerType.AI && raceChoices.Count > 0)
            GetVoterRaceChoice(raceChoices[Rng.Range(0, raceChoices.Count)]);
    }

    public static void GetVoterRaceChoice(VoterRace raceChoice)
    {
        // The pending requests are used once: a later choice does not replay them.
        var pending = tempSpecificRequest.ToList();
        tempSpecificRequest.Clear();
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            // Only a request without its own restriction is filled from the choice. For MALAY,
            // GAIN_OR_STEAL is limited to MALAY, while LOSE_SELF gets the other three races, so
            // the chosen one is spared.
            bool empty = r.restriction == null || r.restriction.Count == 0;
            if (r.acquiringType == VoterAcquiringType.GAIN_OR_STEAL && empty)
                r.restriction = [new VoterRestrictionPair(VoterGeography.ANY, raceChoice)];
            else if (r.acquiringType == VoterAcquiringType.LOSE_SELF && empty)
                r.restriction = new[] { VoterRace.MALAY, VoterRace.CHINESE, VoterRace.INDIAN, VoterRace.LAIN_LAIN }
                    .Where(race => race != raceChoice)
                    .Select(race => new VoterRestrictionPair(VoterGeography.ANY, race)).ToList();
            // Written back because r would be a mere copy if the request is a value type, and the
            // new restriction would be lost.
            pending[i] = r;
        }
        CheckSpecificVoterSelectionRequest(pending);
    }

    public static void CheckEachVoterTypeSelectionRequest(VoterAcquiringType type, List<VoterRestrictionPair> restrictions)
    {
        // Holders are named for GAIN_OR_STEAL alone; other kinds pass an empty list. currentPlayer
        // is needed only in that one case.
        var influences = type == VoterAcquiringType.GAIN_OR_STEAL
            ? new List<Influencer> { Influencer.NONE, currentPlayer!.opponent.influencer }
            : [];
        VoterManager.Instance?.CheckEachVoterType(influences, restrictions);
    }

    // ---- timing ----

    private static void After(float seconds, Action then) => BattleTime.After(seconds, then);

    /// <summary>
    /// Holds the routines still under way; they leave the list by themselves when they finish.
    /// </summary>
    private static readonly List<Routine> Running = [];

    // Routines of the battle, tracked so that abandoning (and a new battle) can stop them.
    private static void RunRoutine(IEnumerator body)
    {
        var r = StaticRoutineRunner.StartRoutine(body);
        // A body that never had to wait may be over when StartRoutine returns. It must not be
        // added, since its Finished handler would come too late to remove it.
        if (!r.IsRunning) return;
        Running.Add(r);
        r.Finished += () => Running.Remove(r);
    }

    private static void StopBattleWork()
    {
        Anim.Kill(TIMER_ID);
        // Walks a copy because stopping a routine may raise Finished, whose handler removes it
        // from Running during the loop.
        foreach (var r in Running.ToArray()) r.Stop();
        Running.Clear();
    }
}
