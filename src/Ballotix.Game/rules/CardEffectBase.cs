using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// The contract every card effect follows. Effects are authored objects and keep no state
// between uses; every OnResolve and OnEnd calls its callback exactly once.
public abstract class CardEffectBase
{
    public virtual bool CanPlay(Player caster) => true;
    public virtual void OnPreview(Player caster) { }
    public virtual void OnHidePreview(Player caster) { }
    public virtual void OnResolve(Player caster, Action<bool> callback) => callback(true);
    public virtual void OnEnd(Player caster, Action callback) => callback();
    public virtual void PrintDebug() { }

    // The acquiring kind of a voter-acquiring effect, null for every other kind. Lets the
    // rules find gain-voter cards without knowing the map's effect classes.
    public virtual VoterAcquiringType? AcquiredVoterType => null;

    // Content check of the authored fields: a description of the first bad field, or null.
    // References to other cards are resolved and checked by the loader before this runs.
    public virtual string? CheckFields() => null;

    // True when resolving the effect, as authored, changes nothing in the battle; a deck card
    // made only of such effects is refused by the content check.
    public virtual bool ChangesNothing => false;

    public override string ToString() => GetType().Name;

    // True when the first voter-acquiring effect of the card gains voters.
    public static bool IsGainVoterCard(CardData card)
    {
        foreach (var e in card.effects)
        {
            var kind = e.AcquiredVoterType;
            if (kind == null) continue;
            return kind == VoterAcquiringType.GAIN || kind == VoterAcquiringType.GAIN_OR_STEAL;
        }
        return false;
    }
}

public sealed class CardEffectGainNoVoters : CardEffectBase
{
    public bool noGainingVoters = true;

    public override bool ChangesNothing => !noGainingVoters;

    public override void OnPreview(Player caster) => Log.Info("ON PREVIEW");

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        caster.gainNoVoters = noGainingVoters;
        callback(true);
    }

    public override void OnEnd(Player caster, Action callback)
    {
        // Another such effect still running keeps the flag set.
        if (CountRunning(caster.opponent, "GAIN_NO_VOTERS") < 2) caster.gainNoVoters = false;
        callback();
    }

    public override void PrintDebug() => Log.Info("PlayerFlagModifier");

    internal static int CountRunning(Player? caster, string lingeringCardId)
    {
        if (caster == null) return 0;
        int n = 0;
        foreach (var l in caster.lingeringEffects)
            if (l.lingeringCard.id == lingeringCardId) n++;
        return n;
    }
}

public sealed class CardEffectLoseDrawPhase : CardEffectBase
{
    public bool noDraw = true;

    public override bool ChangesNothing => !noDraw;

    public override void OnPreview(Player caster) => Log.Info("ON PREVIEW");

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        caster.loseDrawPhase = noDraw;
        callback(true);
    }

    public override void OnEnd(Player caster, Action callback)
    {
        if (CardEffectGainNoVoters.CountRunning(caster.opponent, "DRAW_NO_CARD_START") < 2) caster.loseDrawPhase = false;
        callback();
    }

    public override void PrintDebug() => Log.Info("PlayerFlagModifier");
}

public sealed class CardEffectPlayerStatModifier : CardEffectBase
{
    public int seatCountModifier;
    public int schemeCountModifier;
    public int cardDrawCountModifier;

    public override bool CanPlay(Player caster)
    {
        if (cardDrawCountModifier < 0 && caster.opponent.cardDrawCountModifier == 0) return false;
        if (schemeCountModifier < 0 && caster.opponent.schemeCountModifier == 0) return false;
        return true;
    }

    public override void OnResolve(Player caster, Action<bool> callback)
    {
        caster.extraSeatCount += seatCountModifier;
        caster.schemeCountModifier += schemeCountModifier;
        caster.cardDrawCountModifier += cardDrawCountModifier;
        callback(true);
    }

    public override void OnEnd(Player caster, Action callback)
    {
        caster.extraSeatCount -= seatCountModifier;
        caster.schemeCountModifier -= schemeCountModifier;
        caster.cardDrawCountModifier -= cardDrawCountModifier;
        callback();
    }

    public override void PrintDebug() => Log.Info("PlayerStatModifier");

    public override string? CheckFields()
    {
        if (seatCountModifier == 0 && schemeCountModifier == 0 && cardDrawCountModifier == 0)
            return "a stat modifier that changes nothing";
        if (Math.Abs(seatCountModifier) > 10) return $"seatCountModifier {seatCountModifier} is outside -10..10";
        if (Math.Abs(schemeCountModifier) > 3) return $"schemeCountModifier {schemeCountModifier} is outside -3..3";
        if (Math.Abs(cardDrawCountModifier) > 4) return $"cardDrawCountModifier {cardDrawCountModifier} is outside -4..4";
        return null;
    }
}
