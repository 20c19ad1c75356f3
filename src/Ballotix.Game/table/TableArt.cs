/*
 * Supplies the sprites the table is drawn with: fixed ones from static fields, and card pictures,
 * frames and backs that are made on first request and then reused by key. The caches belong to the
 * instance, while the static sprites are shared. Constructing an instance also builds one badge
 * template per scheme symbol under the given node; SymbolTemplates takes its pictures from static
 * members only, so it never needs the half-built instance.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Table;

/// <summary>The pictures of the table (content/art/table) and the scheme badge templates.</summary>
public sealed class TableArt
{
    // Card pictures are 4:3; frames and backs are drawn at four times the face's size so the
    // enlarged and presented cards stay sharp.
    public static readonly Vector2 CARD_PICTURE_SIZE = new(480f, 360f);
    /// <summary>
    /// 680 by 952 is 4 × 170 by 4 × 238, from CardTemplate.FACE_SIZE. Nothing ties the two together
    /// in code, so change both or the proportions drift.
    /// </summary>
    public static readonly Vector2 FRAME_SIZE = new(680f, 952f);

    public static readonly Sprite DefaultPicture = new("cards/DEFAULT", CARD_PICTURE_SIZE);
    public static readonly Sprite CancelBadge = new("table/cancel_badge", new Vector2(256f, 256f));
    public static readonly Sprite CancelRing = new("table/cancel_ring", new Vector2(256f, 256f));
    public static readonly Sprite CancelShine = new("table/cancel_shine", new Vector2(64f, 256f));
    public static readonly Sprite DiscardReminder = new("table/discard_reminder", new Vector2(720f, 220f));
    public static readonly Sprite DiscardArea = new("table/discard_area", new Vector2(320f, 440f));
    public static readonly Sprite FurtherCondition = new("table/further_condition", new Vector2(64f, 64f));

    private readonly Dictionary<string, Sprite> _pictures = [];
    private readonly Dictionary<string, Sprite> _frames = [];
    private readonly Dictionary<string, Sprite> _backs = [];
    private readonly Dictionary<SchemeSymbol, SymbolBase> _symbols = [];

    public TableArt(Node templates)
    {
        foreach (SchemeSymbol s in Enum.GetValues<SchemeSymbol>()) _symbols[s] = SymbolTemplates.Build(templates, s);
    }

    // "unf" or "phc": the short name the party pictures use.
    public static string PartyKey(string partyId) => partyId == "PEOPLES_HOPE_COALITION" ? "phc" : "unf";

    public Sprite CardPicture(string id) => Cached(_pictures, id, k => new Sprite("cards/" + k, CARD_PICTURE_SIZE));

    public Sprite Frame(string partyId) => Cached(_frames, PartyKey(partyId), k => new Sprite("table/frame_" + k, FRAME_SIZE));

    public Sprite Back(string partyId) => Cached(_backs, PartyKey(partyId), k => new Sprite("table/back_" + k, FRAME_SIZE));

    /// <summary>
    /// Makes a new Sprite on each call, unlike the cached lookups. GAIN_VOTERS, for example, gives
    /// "table/symbol_gain_voters", so renaming an enum member changes the picture path.
    /// </summary>
    public static Sprite Symbol(SchemeSymbol s) => new("table/symbol_" + s.ToString().ToLowerInvariant(), new Vector2(128f, 128f));

    public SymbolBase SymbolTemplate(SchemeSymbol s) => _symbols[s];

    private static Sprite Cached(Dictionary<string, Sprite> cache, string key, Func<string, Sprite> make)
    {
        // On a miss the new sprite is stored and assigned to s in one step, so later calls with
        // that key return the same object.
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make(key);
        return s;
    }
}
