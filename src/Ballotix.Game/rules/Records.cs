/*
 * Holds the records the rules work on: parties with their decks, cards, the catalogue and the
 * state of a battle. GameData keeps the catalogue as arrays and indexes them by id in
 * BuildLookups, which must run again whenever an array is replaced. Party decks act as templates:
 * CopyForBattle copies their cards, so the per-battle fields of a card can change without touching
 * the party's own deck.
 */
using System.Text;
using Ballotix.Engine;

namespace Ballotix.Game.Rules;

public sealed class PoliticalParty
{
    public string partyId = "";
    public string partyName = "";
    // Art asset names (files under content/art, without the folder).
    public string voterBoxFlag = "";
    public string partyFlag = "";
    public string influenceMarker = "";
    public VoterRestrictionPair[] voterRestrictions = [];
    public DeckData deck_ios = new();
    public DeckData deck_android = new();
    public Color voterBoxLidColor = Color.White;
    public Color voterBoxSideColor = Color.White;
    public Color partyColor = Color.White;

    // The game always plays the Android deck.
    public DeckData deck => deck_android;

    public override string ToString() => partyName;
}

public sealed class DeckData
{
    public CardData[] cards = [];
    /// <summary>
    /// Cache behind cardsText. It is not refreshed when cards changes, so call InitializeCardsText
    /// after editing the deck. CopyForBattle leaves it empty in the new deck.
    /// </summary>
    public string _cardsText = "";

    public string cardsText
    {
        get
        {
            if (_cardsText.Length == 0) InitializeCardsText();
            return _cardsText;
        }
    }

    /// <summary>
    /// Groups equal ids and writes one line per distinct card, in order of first appearance. Ids a,
    /// b, a with titles Rally and Poster give "Rally  X2" and then "Poster  X1", each ended by a
    /// newline.
    /// </summary>
    public void InitializeCardsText()
    {
        var order = new List<string>();
        // Counts live apart from the order list because a Dictionary promises no enumeration
        // order.
        var counts = new Dictionary<string, int>();
        foreach (var card in cards)
        {
            if (counts.TryGetValue(card.id, out int n)) counts[card.id] = n + 1;
            else { counts[card.id] = 1; order.Add(card.id); }
        }
        var sb = new StringBuilder();
        foreach (var id in order)
        {
            // A card without localized texts, or with a null title, is listed under its id.
            string title = LocalizationHandler.cardsDict.TryGetValue(id, out var texts) ? texts.title_android ?? id : id;
            sb.Append(title).Append("  X").Append(counts[id].ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        _cardsText = sb.ToString();
    }

    // A deck of fresh card copies for one battle, element by element.
    public DeckData CopyForBattle() => new() { cards = cards.Select(c => c.Copy()).ToArray() };
}

public sealed class CardData
{
    public string id = "";
    /// <summary>
    /// With owner and holder, the state Copy leaves out: a copy starts with number 0, owner NONE
    /// and no holder.
    /// </summary>
    public int cardNum;
    public Influencer owner;
    public Player? holder;
    public CardThemeId themeId;
    public SchemeSymbol schemeSymbol;
    public bool hasFurtherConditions;
    public TargetObject targetObject;
    public int maxDuplicates;
    /// <summary>
    /// Copy passes on this same array, so replacing an element in one copy changes the others too.
    /// </summary>
    public CardEffectBase[] effects = [];

    // Effects are stateless between uses, so copies share them; only the per-battle fields are fresh.
    public CardData Copy() => new()
    {
        id = id,
        themeId = themeId,
        schemeSymbol = schemeSymbol,
        hasFurtherConditions = hasFurtherConditions,
        targetObject = targetObject,
        maxDuplicates = maxDuplicates,
        effects = effects,
    };

    /// <summary>
    /// Returns the first match in array order, subclasses of T included, or null when there is
    /// none.
    /// </summary>
    public T? GetEffect<T>() where T : CardEffectBase
    {
        foreach (var e in effects)
            if (e is T t) return t;
        return null;
    }

    public bool HasEffect<T>() where T : CardEffectBase => GetEffect<T>() != null;

    public override string ToString() => $"{id} #{cardNum}";
}

// The catalogue.
public sealed class GameData
{
    public static GameData? Instance { get; set; }

    public PoliticalParty[] parties = [];
    public CardData[] cards = [];

    public MapData[] maps = [];

    public readonly Dictionary<string, PoliticalParty> partiesDict = new();
    public readonly Dictionary<string, CardData> cardsDict = new();
    public readonly Dictionary<string, MapData> mapsDict = new();

    public GameData() { }

    public GameData(PoliticalParty[] parties, CardData[] cards)
    {
        this.parties = parties;
        this.cards = cards;
        // Index first, publish second: a duplicate id makes Add throw, and Instance then keeps its
        // previous value. The maps array is still empty here, so mapsDict stays empty until maps
        // is set and BuildLookups is called again.
        BuildLookups();
        Instance = this;
    }

    // Fills the lookups in array order; ids are checked unique by the loader beforehand.
    public void BuildLookups()
    {
        partiesDict.Clear();
        cardsDict.Clear();
        foreach (var p in parties) partiesDict.Add(p.partyId, p);
        foreach (var c in cards) cardsDict.Add(c.id, c);
        mapsDict.Clear();
        foreach (var m in maps) mapsDict.Add(m.id, m);
    }
}

public sealed class LingeringEffect
{
    public LingeringPhase phase;
    public string cardPlayedId;
    public CardData lingeringCard;
    public Player caster;
    public Player target;
    public uint turnCount;
    /// <summary>
    /// Not set by the constructor: it stays 0 until the code that registers the effect assigns it.
    /// </summary>
    public int lingeringEffectId;

    public LingeringEffect(LingeringPhase phase, string cardPlayedId, CardData lingeringCard, Player caster,
        Player target, uint turnCount)
    {
        this.phase = phase;
        this.cardPlayedId = cardPlayedId;
        this.lingeringCard = lingeringCard;
        this.caster = caster;
        this.target = target;
        this.turnCount = turnCount;
    }

    public override string ToString() => $"{cardPlayedId} -> {lingeringCard.id} ({phase}, {turnCount} turns, id {lingeringEffectId})";
}

public sealed class BattleData
{
    public int remainingTurns;
    public int cardCounter;
    public int lingeringEffectCounter;
    public Influencer currInfluencer;
    public Player? player;
    public Player? opponent;
}
