/*
 * Names the fixed choices shared by the rules and the shell. The numbers are plain ordinals, not
 * bit flags, so values must not be combined with bitwise operators. An unset field takes the
 * member numbered 0, which is NONE in some enums and a real choice in others.
 */
namespace Ballotix.Game.Rules;

public enum Influencer { NONE = 0, P1 = 1, P2 = 2 }

public enum PlayerType { HUMAN = 0, AI = 1 }

public enum VoterRace { NONE = 0, MALAY = 1, CHINESE = 2, INDIAN = 3, LAIN_LAIN = 4, ANY = 5 }

/// <summary>
/// ANY is an ordinary value that equals only itself, so matching code has to test for it
/// explicitly.
/// </summary>
public enum VoterGeography { NONE = 0, RURAL = 1, SEMI_URBAN = 2, URBAN = 3, ANY = 4 }

public enum VoterAcquiringType { GAIN = 0, STEAL = 1, GAIN_OR_STEAL = 2, LOSE_SELF = 3, LOSE_TARGET = 4 }

/// <summary>
/// Numbered independently of VoterAcquiringType: STEAL is 0 here and 1 there, so never cast between
/// the two.
/// </summary>
public enum SeatAcquiringType { STEAL = 0, LOSE_TARGET = 1, IMMUNE_TARGET = 2, IMMUNE_STEAL_TARGET = 3 }

public enum VoterSelectionFilter { UNDECIDED = 0, DECIDED = 1, TARGET = 2, NOT_TARGET = 3, ANY = 4 }

public enum HandEffectType { DRAW_SELF = 0, DISCARD_ALL_TARGET = 1, DISCARD_TARGET = 2, STEAL_TARGET = 3 }

public enum LingeringPhase { NONE = 0, TURN_START = 1, TURN_END = 2 }

public enum TargetType { SELF = 0, TARGET = 1 }

public enum TargetObject { VOTER = 0, SELF_BOX = 1, OPPONENT = 2, CANCEL_OBJECT = 3 }

public enum SchemeSymbol
{
    GAIN_VOTERS = 0, GAIN_VOTERS_NOT_ADJ = 1, GAIN_VOTERS_IGNORE_RES = 2, STEAL_VOTERS = 3,
    STEAL_VOTERS_NOT_ADJ = 4, GAIN_AND_LOSE_VOTERS = 5, ATTACK = 6, CANCEL = 7, SPECIAL = 8,
    BUFF = 9, CARD_DRAW = 10,
}

/// <summary>
/// A new CardData starts as DEVELOPMENT, since no member stands for "unset".
/// </summary>
public enum CardThemeId
{
    DEVELOPMENT = 0, MEDIA = 1, MONEY_POLITICS = 2, SYSTEM = 3, WARCHEST = 4, CIVIL_SOCIETY = 5,
    HOT_BUTTON = 6, PERSONALITY = 7, IDEOLOGY = 8, UNCOLLECTIBLE = 9,
}

public enum SelectionMode { INFLUENCE_VOTER = 0, MOVE_VOTER = 1, NEW_SEAT = 2, SELECT_SEAT = 3 }

public enum Screens { MAIN_MENU = 0, TUTORIAL = 1, PARTY_SELECTION = 2, BATTLE = 3, RESULT = 4 }

public enum CardContState { TURNPHASE = 0, PLAYABLE = 1, UNPLAYABLE = 2, DECIDEPLAYABLE = 3 }

public enum CardUIState { NONE = 0, HAND = 1, HIGHLIGHT = 2 }
