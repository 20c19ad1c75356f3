using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// Every battle pause runs on the animation clock, so pausing all animations holds the battle.
public static class BattleTime
{
    public static void After(float seconds, Action then)
    {
        if (seconds <= 0f)
        {
            then();
            return;
        }
        Anim.DelayedCall(seconds, then).SetId(BattleManager.TIMER_ID);
    }
}
