/*
 * Checks how BattleManager turns choices and cards into requests for the map and the screen: race
 * choices, effect previews and the ending of lingering effects. No battle is started; Players()
 * registers the two sides, and a VoterManager node stands in for the map where one is needed.
 * Listeners on the static channels record what is sent out, and the tests compare those records. A
 * race choice has two steps, ShowVoterChoice and then GetVoterRaceChoice, with the requests held
 * in tempSpecificRequest in between.
 */
using Ballotix.Engine;
using Ballotix.Game;

namespace Ballotix.Game.Tests;

public class RulesRequestTests : RulesFixture
{
    [Fact]
    public void RaceChoiceFillsEmptyRequestsAndHandsOwnersToTheMap()
    {
        var (human, _) = Players();
        new Node("Map").AddComponent<VoterManager>();
        var seen = new List<string>();
        // Each request is flattened to one line of owners, pairs and the gain flag, so that the
        // expectations below can be compared as plain text.
        Listen(VoterManager.onSelectAllSpecificVoters, (owners, pairs, isGain) =>
            seen.Add($"{string.Join("+", owners)} {string.Join("", pairs.Select(p => $"({p.geography},{p.race})"))} {isGain}"));
        List<VoterRace>? offered = null;
        Listen(BattleManager.onChoiceAvailable, races => offered = races);

        // The requests differ in acquiring type and in whether they carry a restriction, as both
        // decide what the choice does to them.
        var requests = new List<SpecificVoterRequest>
        {
            new(VoterAcquiringType.GAIN_OR_STEAL, [], true, 99),
            new(VoterAcquiringType.LOSE_SELF, [], false, 99),
            new(VoterAcquiringType.STEAL, [new(VoterGeography.URBAN, VoterRace.ANY)], true, 99),
            new(VoterAcquiringType.GAIN, [], true, 99),
            new(VoterAcquiringType.LOSE_TARGET, [], false, 99),
        };
        BattleManager.ShowVoterChoice([VoterRace.CHINESE, VoterRace.MALAY], requests);
        Assert.Equal([VoterRace.CHINESE, VoterRace.MALAY], offered);
        // For the human the requests wait until a race is picked.
        Assert.Empty(seen);

        // Choosing CHINESE gives the empty GAIN_OR_STEAL that race, while the empty LOSE_SELF gets
        // the three other races. The STEAL keeps its own URBAN pair, and the empty GAIN goes out
        // still empty.
        BattleManager.GetVoterRaceChoice(VoterRace.CHINESE);
        Assert.Equal(
        [
            "NONE+P2 (ANY,CHINESE) True",
            "P1 (ANY,MALAY)(ANY,INDIAN)(ANY,LAIN_LAIN) False",
            "P2 (URBAN,ANY) True",
            "NONE  True",
            "  False",
        ], seen);
        Assert.Empty(BattleManager.tempSpecificRequest);
        Assert.Empty(requests[0].restriction); // the authored request is left as it was
        // The first choice used up the pending requests, so a second one has nothing to send and
        // the count stays at five.
        BattleManager.GetVoterRaceChoice(VoterRace.MALAY);
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void TheAIChoosesARaceItself()
    {
        var (_, ai) = Players();
        // The side whose turn it is makes the choice, so this must be set before the choice is
        // shown.
        BattleManager.currentPlayer = ai;
        new Node("Map").AddComponent<VoterManager>();
        var seen = new List<List<VoterRestrictionPair>>();
        Listen(VoterManager.onSelectAllSpecificVoters, (_, pairs, _) => seen.Add(pairs));
        // A single race is offered, so the AI's pick is certain. No GetVoterRaceChoice call
        // follows: the request must go out within this call.
        BattleManager.ShowVoterChoice([VoterRace.INDIAN], [new(VoterAcquiringType.GAIN_OR_STEAL, [], true, 99)]);
        Assert.Equal(VoterRace.INDIAN, Assert.Single(Assert.Single(seen)).race);
        Assert.Empty(BattleManager.tempSpecificRequest);
    }

    [Fact]
    public void PreviewsFollowTheCardsTarget()
    {
        var (human, _) = Players();
        var targets = new List<Influencer>();
        Listen(BattleManager.onTargetPlayer, targets.Add);
        int shown = 0, hidden = 0;
        Listen(CardEffectCancel.onShowPreviewCancel, () => shown++);
        Listen(CardEffectCancel.onHidePreviewCancel, () => hidden++);

        // Card() sets SELF_BOX as the target, so the wanted target is written over it afterwards.
        CardController Make(TargetObject target, bool playable, params CardEffectBase[] fx)
        {
            var c = new CardController { data = Card("P", fx), isPlayable = playable };
            c.data.targetObject = target;
            c.data.holder = human;
            return c;
        }

        BattleManager.ShowEffectPreview(Make(TargetObject.SELF_BOX, true));
        BattleManager.ShowEffectPreview(Make(TargetObject.OPPONENT, true));
        BattleManager.ShowEffectPreview(Make(TargetObject.OPPONENT, false));
        // The third card is not playable and adds no target. For a card held by P1, SELF_BOX
        // points at P1 and OPPONENT at P2.
        Assert.Equal([Influencer.P1, Influencer.P2], targets);

        // A cancel card in its holder's own turn previews the lingering effects it may end.
        BattleManager.currentPlayer = human;
        var cancel = Make(TargetObject.CANCEL_OBJECT, true, new CardEffectCancel());
        // The effect is put in the opponent's list, which gives the cancel card something to
        // preview.
        human.opponent.lingeringEffects.Add(new LingeringEffect(LingeringPhase.TURN_END, "X", Plain("L"), human.opponent, human, 1));
        BattleManager.ShowEffectPreview(cancel);
        BattleManager.HideEffectPreview(cancel);
        Assert.Equal((1, 1), (shown, hidden));

        // The AI's cards are never previewed.
        cancel.data.holder = human.opponent;
        BattleManager.ShowEffectPreview(cancel);
        // The count is still the one from the human's preview, although the card and the lingering
        // effect are unchanged.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void ClearingLingeringEffectsEndsEveryEffectNewestFirst()
    {
        var (human, ai) = Players();
        var order = new List<int>();
        Listen(BattleManager.onLingeringEffectEnded, order.Add);
        // The probes are shared between cards on purpose: a sits on L1 and L2, b on L1 and L3, so
        // each must be ended twice.
        var a = new ProbeEffect("a", Events);
        var b = new ProbeEffect("b", Events);
        var l1 = new LingeringEffect(LingeringPhase.TURN_END, "X", Card("L1", a, b), human, ai, 3) { lingeringEffectId = 1 };
        var l2 = new LingeringEffect(LingeringPhase.TURN_END, "X", Card("L2", a), human, ai, 3) { lingeringEffectId = 2 };
        var l3 = new LingeringEffect(LingeringPhase.TURN_END, "X", Card("L3", b), ai, human, 3) { lingeringEffectId = 3 };
        human.lingeringEffects.AddRange([l1, l2]);
        ai.lingeringEffects.Add(l3);
        human.loseDrawPhase = ai.gainNoVoters = true;
        BattleManager.ClearLingeringEffects();
        // Newest first holds within a side, and the human's list is cleared before the opponent's:
        // 2, 1, then 3.
        Assert.Equal([2, 1, 3], order);
        Assert.Equal((2, 2), (a.ended, b.ended));
        Assert.Empty(human.lingeringEffects);
        Assert.Empty(ai.lingeringEffects);
        // The flags that effects may have set on the players are reset as well.
        Assert.False(human.loseDrawPhase || ai.gainNoVoters);
    }
}
