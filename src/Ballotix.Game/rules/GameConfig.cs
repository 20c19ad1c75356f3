/*
 * Sets the counts and pauses that pace a battle, such as the size of the opening hand and the
 * animation times the rules wait out before they call back.
 */
namespace Ballotix.Game.Rules;

// Battle constants. Times are seconds of scaled game time.
public static class GameConfig
{
    public static readonly int TURNS_PER_BATTLE = 16;
    /// <summary>
    /// Starting value of each player's schemeCountModifier, which stat effects then raise or lower.
    /// </summary>
    public static readonly int ACTIONS_PER_BATTLE = 2;
    /// <summary>
    /// Starting value of cardDrawCountModifier, in the same way.
    /// </summary>
    public static readonly int CARDS_DRAWN_PER_TURN = 2;
    public static readonly int CARDS_DRAWN_INITIALLY = 4;
    public static readonly int HUNG_PARLIAMENT_EXTRA_TURNS = 4;
    public static readonly int CARDS_PER_DECK = 20;
    public static readonly float CARD_PLAY_TIME = 2.0f;
    public static readonly float CARD_DELAY_FOR_AI = 1.0f;
    public static readonly int MIN_CARDS_FAN = 1;
    public static readonly float MIN_CARDS_FAN_GAP = 4.0f;
    public static readonly int MAX_CARDS_IN_HAND = 4;
    /// <summary>
    /// Counted per card: drawing 3 cards holds the callback back for about 4 seconds.
    /// </summary>
    public static readonly float CARD_DRAW_ANIM_TIME = 1.333f;
    public static readonly float CARD_STEAL_ANIM_TIME = 0.667f;
    public static readonly float CARD_DISCARD_ANIM_TIME = 1.0f;
    public static readonly float DECK_SHUFFLE_ANIM_TIME = 1.0f;
    public static readonly float SEAT_COLOR_ANIM_TIME = 0.5f;
    public static readonly float VOTER_INFLUENCE_ANIM_TIME = 1.5333f;
    public static readonly float LINGERING_PHASE_DELAY = 0.5f;
    public static readonly float BEGIN_ACTION_DELAY = 0.5f;
    public static readonly float END_TURN_DELAY = 1.0f;
    public static readonly float GAME_START_DELAY = 1.0f;
    public static readonly float TIME_TO_CANCEL = 2.0f;
}
