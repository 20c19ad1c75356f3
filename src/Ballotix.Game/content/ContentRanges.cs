namespace Ballotix.Game.Content;

/// <summary>The allowed range of every number an authored record may carry, checked as the
/// number is read: the rules do arithmetic on these values and trust them.</summary>
public static class ContentRanges
{
    // A plain list: ten entries are found as quickly by a look along them, and a table keyed
    // by pairs would be one more thing for a starting simulation worker to compile.
    private static readonly (Type type, string field, long min, long max)[] Ranges =
    [
        (typeof(CardEffectPlayerStatModifier), nameof(CardEffectPlayerStatModifier.seatCountModifier), -10, 10),
        (typeof(CardEffectPlayerStatModifier), nameof(CardEffectPlayerStatModifier.schemeCountModifier), -3, 3),
        (typeof(CardEffectPlayerStatModifier), nameof(CardEffectPlayerStatModifier.cardDrawCountModifier), -4, 4),
        (typeof(CardEffectAffectHand), nameof(CardEffectAffectHand.cardCount), 0, 5),
        (typeof(CardEffectDrawAndPlay), nameof(CardEffectDrawAndPlay.cardDrawCount), 1, 5),
        (typeof(CardEffectApplyLingeringEffect), nameof(CardEffectApplyLingeringEffect.turnCount), 0, 8),
        (typeof(CardEffectAcquireVoters), nameof(CardEffectAcquireVoters.voterCount), 1, 20),
        (typeof(SpecificVoterRequest), nameof(SpecificVoterRequest.targetCount), 1, 20),
        (typeof(DeckRestriction), nameof(DeckRestriction.percentage), 0, 100),
        (typeof(CardData), nameof(CardData.maxDuplicates), 1, GameConfig.CARDS_PER_DECK),
    ];

    public static bool IsNumber(Type t) => t == typeof(int) || t == typeof(uint) || t == typeof(float) || t == typeof(long);

    /// <summary>The range of a numeric field of an authored record; false when none is declared.</summary>
    public static bool TryGet(Type type, string field, out (long min, long max) range)
    {
        foreach (var r in Ranges)
            if (r.type == type && r.field == field)
            {
                range = (r.min, r.max);
                return true;
            }
        range = default;
        return false;
    }

    /// <summary>What is wrong with the value, or null when it lies in the field's range. A field
    /// without a declared range takes no value at all: an unchecked number is a fault waiting.</summary>
    public static string? Problem(Type type, string field, double value)
    {
        if (!TryGet(type, field, out var r)) return $"{field} has no allowed range declared, so no value can be taken for it";
        return value < r.min || value > r.max ? $"{field} {value} is outside {r.min}..{r.max}" : null;
    }
}
