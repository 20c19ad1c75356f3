namespace Ballotix.Game;

// Stands in for the battle table when a battle runs without a screen (simulation, tests):
// deals the opening hands and lets steals complete after the time the table would take.
public static class HeadlessTable
{
    private static readonly Action<Player, Player> HandSetup = (p1, p2) =>
    {
        OpeningHand.Deal(p1);
        OpeningHand.Deal(p2);
    };

    private static readonly Action<Influencer, Influencer, List<CardData>, Action> Stolen = (caster, _, _, callback) =>
    {
        float f = caster == Influencer.P1 ? 1.0f : 2.25f;
        BattleTime.After(GameConfig.CARD_STEAL_ANIM_TIME * f + 0.333f, callback);
    };

    public static bool IsAttached { get; private set; }

    public static void Attach()
    {
        if (IsAttached) return;
        IsAttached = true;
        BattleManager.onHandSetup.AddListener(HandSetup);
        Player.onCardsStolen.AddListener(Stolen);
    }

    public static void Detach()
    {
        if (!IsAttached) return;
        IsAttached = false;
        BattleManager.onHandSetup.RemoveListener(HandSetup);
        Player.onCardsStolen.RemoveListener(Stolen);
    }
}
