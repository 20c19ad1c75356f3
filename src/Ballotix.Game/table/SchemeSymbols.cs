using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Table;

/// <summary>A scheme badge in the corner of a card face; one subclass per scheme symbol.</summary>
public abstract class SymbolBase : Poolable
{
    public RectTransform rectTransform = null!;
    public Vector3 oriPos = new(11.7f, 10.13f, 0f);

    protected override void Awake() => rectTransform = Node.RectTransform ?? Node.AddComponent<RectTransform>();

    public void SetPositionRotationScale()
    {
        rectTransform.AnchoredPosition = new Vector2(oriPos.X, oriPos.Y);
        // Printed on the face: it turns with the face (a world reset would leave it upside down
        // on the opponent's card once that card is turned over to be shown).
        rectTransform.Node.LocalEulerAngles = Vector3.Zero;
        rectTransform.Node.LocalScale = Vector3.One;
    }

    public void HideSymbol() => ReturnToPool();

    // 99 is the one reserved figure: "as many as you like", shown by the authored text.
    public const int ANY = 99;

    protected static string Figure(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected static void ShowMark(CanvasGroup? mark, bool shown)
    {
        if (mark != null) mark.Alpha = shown ? 1f : 0f;
    }
}

/// <summary>Badge of a card that gains voters.</summary>
public sealed class SymbolGainVoters : SymbolBase
{
    public Label numberText = null!;
    public CanvasGroup furtherConditionCanvas = null!;

    public void SetSymbolData(int num, bool furtherCondition)
    {
        if (num != ANY) numberText.Text = Figure(num);
        ShowMark(furtherConditionCanvas, furtherCondition);
    }
}

/// <summary>Badge of a card that gains voters anywhere on the map.</summary>
public sealed class SymbolGainVotersNotAdj : SymbolBase
{
    public Label numberText = null!;

    public void SetSymbolData(int num, bool furtherCondition) => numberText.Text = Figure(num);
}

/// <summary>Badge of a card that gains voters regardless of the party's restrictions.</summary>
public sealed class SymbolGainVotersIgnoreRes : SymbolBase
{
    public Label numberText = null!;

    public void SetSymbolData(int num, bool furtherCondition)
    {
        if (num != ANY) numberText.Text = Figure(num);
    }
}

/// <summary>Badge of a card that steals voters next to one's own.</summary>
public sealed class SymbolStealVoters : SymbolBase
{
    public Label numberTextOutline = null!;
    public Label numberText = null!;
    public CanvasGroup furtherConditionCanvas = null!;

    public void SetSymbolData(int num, bool furtherCondition)
    {
        if (num != ANY)
        {
            numberTextOutline.Text = Figure(num);
            numberText.Text = Figure(num);
        }
        ShowMark(furtherConditionCanvas, furtherCondition);
    }
}

/// <summary>Badge of a card that steals voters anywhere.</summary>
public sealed class SymbolStealVotersNotAdj : SymbolBase
{
    public Label numberTextOutline = null!;
    public Label numberText = null!;
    public CanvasGroup furtherConditionCanvas = null!;

    public void SetSymbolData(int num, bool furtherCondition)
    {
        if (num != ANY)
        {
            numberTextOutline.Text = Figure(num);
            numberText.Text = Figure(num);
        }
        ShowMark(furtherConditionCanvas, furtherCondition);
    }
}

/// <summary>Badge of a card that gains some voters and gives up others.</summary>
public sealed class SymbolGainAndLoseVoters : SymbolBase
{
    public Label plusNumberText = null!;
    public Label minusNumberText = null!;

    public void SetSymbolData(uint plusNum, uint minusNum, bool furtherCondition)
    {
        plusNumberText.Text = plusNum.ToString(CultureInfo.InvariantCulture);
        minusNumberText.Text = minusNum == ANY ? "*" : minusNum.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Badge of an attack on the opponent.</summary>
public sealed class SymbolAttack : SymbolBase;

/// <summary>Badge of a cancel card.</summary>
public sealed class SymbolCancel : SymbolBase;

/// <summary>Badge of a special card.</summary>
public sealed class SymbolSpecial : SymbolBase;

/// <summary>Badge of a card that strengthens one's own side.</summary>
public sealed class SymbolBuff : SymbolBase;

/// <summary>Badge of a card that draws cards.</summary>
public sealed class SymbolCardDraw : SymbolBase
{
    public Label numberText = null!;
    public CanvasGroup furtherConditionCanvas = null!;

    public void SetSymbolData(int num, bool furtherCondition)
    {
        numberText.Text = Figure(num);
        ShowMark(furtherConditionCanvas, furtherCondition);
    }
}

/// <summary>Reads the figures a card's badge shows from the card's effects.</summary>
public static class SymbolFigures
{
    public static void Fill(SymbolBase symbol, CardData card)
    {
        bool further = card.hasFurtherConditions;
        switch (symbol)
        {
            case SymbolGainVoters s: s.SetSymbolData(Gained(card), further); break;
            case SymbolGainVotersNotAdj s: s.SetSymbolData(Gained(card), further); break;
            case SymbolGainVotersIgnoreRes s: s.SetSymbolData(Gained(card), further); break;
            case SymbolStealVoters s: s.SetSymbolData(Gained(card), further); break;
            case SymbolStealVotersNotAdj s: s.SetSymbolData(Gained(card), further); break;
            case SymbolGainAndLoseVoters s:
            {
                uint plus = 0, minus = 0;
                foreach (var e in card.effects)
                    if (e is CardEffectAcquireVoters a)
                    {
                        if (a.voterAcquiringType is VoterAcquiringType.LOSE_SELF or VoterAcquiringType.LOSE_TARGET) minus += a.voterCount;
                        else plus += a.voterCount;
                    }
                    else if (e is CardEffectAcquireSpecificVoters sv)
                        foreach (var r in sv.specificRestrictions)
                        {
                            if (r.acquiringType is VoterAcquiringType.LOSE_SELF or VoterAcquiringType.LOSE_TARGET) minus += r.targetCount;
                            else plus += r.targetCount;
                        }
                s.SetSymbolData(plus, minus, further);
                break;
            }
            case SymbolCardDraw s: s.SetSymbolData(Drawn(card), further); break;
        }
    }

    // Voters the card takes: the figure of its first voter effect.
    public static int Gained(CardData card)
    {
        foreach (var e in card.effects)
        {
            if (e is CardEffectAcquireVoters a) return (int)Math.Min(a.voterCount, int.MaxValue);
            if (e is CardEffectAcquireSpecificVoters sv)
            {
                uint n = 0;
                foreach (var r in sv.specificRestrictions) n += r.targetCount;
                return (int)Math.Min(n, int.MaxValue);
            }
        }
        return 0;
    }

    public static int Drawn(CardData card)
    {
        foreach (var e in card.effects)
        {
            if (e is CardEffectAffectHand h) return h.cardCount;
            if (e is CardEffectDrawAndPlay d) return d.cardDrawCount;
        }
        return 0;
    }
}
