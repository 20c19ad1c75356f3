/*
 * Turns a content folder of JSON files into one GameData and publishes it as GameData.Instance,
 * refusing the folder at the first fault found. Load wraps LoadChecked, which reads card texts,
 * then cards, then parties and their decks, then maps, because each step checks its references
 * against what the earlier ones produced. Inside a step, a JsonBinder made for that file reads the
 * members and builds the exceptions, while a growing "place" string records where in the file the
 * reader stands. Links between cards are filled in only after the whole catalogue is read, and the
 * checks that follow those links come after that. The command-line check at the end runs the same
 * load, then verifies pictures and sounds, and turns the outcome into an exit code.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Ballotix.Engine;

namespace Ballotix.Game.Content;

// Loads and checks the authored content: parties with their decks, the card catalogue with
// the cards' effects, and the card texts. A fault stops the load with one ContentException.
public static class GameContent
{
    /// <summary>
    /// These paths are relative to the content folder and use forward slashes; the same strings
    /// name the file in fault reports.
    /// </summary>
    public const string PARTIES_FILE = "parties.json";
    public const string CARDS_FILE = "cards.json";
    public const string CARD_TEXTS_FILE = "cardtexts/english.json";

    // The parties the shell offers by name.
    public static readonly string[] REQUIRED_PARTIES = ["UNITED_NATIONALISTS_FRONT", "PEOPLES_HOPE_COALITION"];

    /// <summary>
    /// Resolved against the folder of the running program, not the current directory, so the place
    /// it is started from does not matter.
    /// </summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// A ContentException from any step passes through untouched, since it already names its file
    /// and place. Anything else is wrapped with the file being read at that moment, and the first
    /// exception is kept as the inner one.
    /// </summary>
    public static GameData Load(string contentDir)
    {
        // An array of one, so that what LoadChecked writes into it is still visible here after it
        // throws. It starts as the folder itself, for a fault that comes before any file is
        // opened.
        var reading = new[] { contentDir };
        try
        {
            return LoadChecked(contentDir, reading);
        }
        catch (ContentException) { throw; }
        catch (Exception e)
        {
            // A fault of ours rather than of the files; still one line naming the file it came
            // from, not a stack trace.
            throw new ContentException(reading[0], "(loading)", "unexpected fault: " + e.Message, e);
        }
    }

    // reading[0]: the file being read, for a fault no check foresaw.
    [MethodImpl(ContentFiles.RunOnce)]
    private static GameData LoadChecked(string contentDir, string[] reading)
    {
        // Tested before the folder check: Directory.Exists is false for a file too, so the other
        // order would report an existing file as a folder that was not found.
        if (File.Exists(contentDir)) throw new ContentException(contentDir, "(folder)", "is a file, not a content folder");
        if (!Directory.Exists(contentDir))
            throw new ContentException(contentDir, "(folder)", "content folder not found");

        // The order matters: decks name cards and need a text record for each, so texts and cards
        // must both be complete before LoadParties runs. Set reading[0] before each step, or an
        // unforeseen fault is blamed on the previous file.
        reading[0] = CARD_TEXTS_FILE;
        var texts = LoadCardTexts(contentDir);
        reading[0] = CARDS_FILE;
        var cards = LoadCards(contentDir, out var cardsById);
        reading[0] = PARTIES_FILE;
        var parties = LoadParties(contentDir, cardsById, texts);

        // The maps join after the parties because the deck check below needs both. For that check
        // reading[0] goes back to the parties file, since a deck that can win no seat is a fault
        // of the deck and not of the map.
        var data = new GameData { parties = parties, cards = cards };
        reading[0] = MapContent.MAPS_FOLDER;
        data.maps = [.. MapContent.LoadAll(contentDir)];
        reading[0] = PARTIES_FILE;
        CheckDecksCanDecideABattle(parties, data.maps);
        // The lookups are built before the data is published, so code reaching it through Instance
        // finds them ready. A fault in texts, cards, parties, maps or decks throws before this
        // point and leaves the previous Instance standing.
        data.BuildLookups();
        GameData.Instance = data;

        // What is handed over is the rewritten JSON from PlainJson, not the text of the file as
        // authored.
        LocalizationHandler.loadedEnglishCards = texts.raw;
        LocalizationHandler.UnloadCards(texts.raw);
        reading[0] = Tutorial.TutorialContent.FILE;
        Tutorial.TutorialContent.Load(contentDir, data);
        Log.Info($"Content loaded from {contentDir}: {parties.Length} parties, {cards.Length} cards, {texts.ids.Count} card texts");
        return data;
    }

    /// <summary>
    /// The relative path serves twice: joined to the folder to find the file, and alone as the name
    /// in reports, so messages do not depend on where the content lies.
    /// </summary>
    internal static string ReadFile(string contentDir, string relative) =>
        ContentFiles.ReadText(Path.Combine(contentDir, relative), relative);

    /// <summary>
    /// Gives the one array a content file consists of. The top level must be an object whose only
    /// member is that array, so a misspelt or extra top-level name is refused rather than ignored.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static JsonElement TopArray(JsonBinder b, JsonDocument doc, string member)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw b.Fail("(top level)", $"must be an object with an array \"{member}\"");
        b.OnlyMembers(root, "(top level)", member);
        return b.Member(root, member, "(top level)", JsonValueKind.Array);
    }

    // ---- card texts ----

    internal sealed record CardTexts(string raw, HashSet<string> ids);

    /// <summary>
    /// Yields the ids, against which decks are later checked, together with the whole file as plain
    /// JSON for the text directory. The document is disposed on return, so both results are copies
    /// that do not refer to it.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static CardTexts LoadCardTexts(string contentDir)
    {
        var b = new JsonBinder(CARD_TEXTS_FILE);
        string raw = ReadFile(contentDir, CARD_TEXTS_FILE);
        using var doc = JsonBinder.Parse(CARD_TEXTS_FILE, raw);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in TopArray(b, doc, "data").EnumerateArray())
        {
            // The index is advanced here, so the place is rebuilt below with i - 1 once the id is
            // known: the first record is data[0], then data[0] ("SOME_ID").
            string place = $"data[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw b.Fail(place, "must be an object");
            b.OnlyMembers(e, place, "id", "title_ios", "title_android", "desc", "theme");
            // All members are checked, not just the two read below, because the others go on to
            // the text directory without being looked at again here.
            foreach (var m in e.EnumerateObject())
                if (m.Value.ValueKind != JsonValueKind.String) throw b.Fail($"{place}.{m.Name}", $"must be a string, found {JsonBinder.Show(m.Value)}");
            string id = b.String(e, "id", place);
            place = $"data[{i - 1}] (\"{id}\")";
            if (id.Length == 0) throw b.Fail(place, "empty id");
            // A title of blanks counts as empty. The other text members are not asked for here, so
            // a record may leave them out.
            if (b.String(e, "title_android", place).Trim().Length == 0) throw b.Fail(place, "empty title_android");
            // Ids compare ordinally, so two that differ only in case are two separate records.
            if (!ids.Add(id)) throw b.Fail(place, $"id \"{id}\" appears twice");
        }
        // The text directory reads plain JSON: hand it the file without comments and trailing commas.
        return new CardTexts(PlainJson(doc.RootElement), ids);
    }

    [MethodImpl(ContentFiles.RunOnce)]
    private static string PlainJson(JsonElement root)
    {
        // The writer sits in its own using so that it is flushed before the buffer is read;
        // without that the end of the JSON could be missing. GetBuffer returns the whole backing
        // array, which may be longer than what was written, hence the explicit length.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer)) root.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // ---- cards ----

    private static readonly string[] CardMembers =
        ["id", "themeId", "schemeSymbol", "hasFurtherConditions", "targetObject", "maxDuplicates", "effects"];

    /// <summary>
    /// Works in passes: read each card, fill in the references between cards, check the effects,
    /// then look for endless play and endless lingering. A card may refer to one further down the
    /// file, so nothing before the second pass may follow a card reference.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static CardData[] LoadCards(string contentDir, out Dictionary<string, CardData> byId)
    {
        var b = new JsonBinder(CARDS_FILE);
        using var doc = JsonBinder.Parse(CARDS_FILE, ReadFile(contentDir, CARDS_FILE));
        var cards = new List<CardData>();
        // Keeps each card's place in the file, so the later passes can report a fault as precisely
        // as the first one does.
        var places = new Dictionary<CardData, string>();
        byId = new Dictionary<string, CardData>(StringComparer.Ordinal);
        int i = 0;
        foreach (var e in TopArray(b, doc, "cards").EnumerateArray())
        {
            string place = $"cards[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw b.Fail(place, "must be an object");
            string id = b.String(e, "id", place);
            if (id.Length == 0) throw b.Fail(place, "empty id");
            place = $"{place} (\"{id}\")";
            b.OnlyMembers(e, place, CardMembers);
            if (byId.ContainsKey(id)) throw b.Fail(place, $"card id \"{id}\" appears twice");
            // Two members may be left out: hasFurtherConditions then counts as false and
            // maxDuplicates as 1. The effects are set further down, once the array has been read.
            var card = new CardData
            {
                id = id,
                themeId = b.Enum<CardThemeId>(e, "themeId", place),
                schemeSymbol = b.Enum<SchemeSymbol>(e, "schemeSymbol", place),
                targetObject = b.Enum<TargetObject>(e, "targetObject", place),
                hasFurtherConditions = e.TryGetProperty("hasFurtherConditions", out var hf) && (bool)b.Convert(hf, typeof(bool), place + ".hasFurtherConditions")!,
                maxDuplicates = e.TryGetProperty("maxDuplicates", out var md) ? (int)b.Convert(md, typeof(int), place + ".maxDuplicates")! : 1,
            };
            // The number is read outside BindFields, so its range is checked by hand here. A value
            // of 0, for instance, is refused because the range begins at 1.
            if (ContentRanges.Problem(typeof(CardData), nameof(CardData.maxDuplicates), card.maxDuplicates) is { } outside)
                throw b.Fail(place + ".maxDuplicates", outside);
            var effects = new List<CardEffectBase>();
            int j = 0;
            foreach (var fx in b.Member(e, "effects", place, JsonValueKind.Array).EnumerateArray())
                effects.Add(ReadEffect(b, fx, $"{place}.effects[{j++}]", card));
            card.effects = effects.ToArray();
            byId.Add(id, card);
            places[card] = place;
            cards.Add(card);
        }

        // While the effects were bound, a field naming a card was only noted with its id and
        // place. Now that byId is complete the card object itself is put into the field, and an id
        // unknown to the catalogue is reported where it was written.
        foreach (var (target, field, cardId, at) in b.CardRefs)
        {
            if (!byId.TryGetValue(cardId, out var referenced)) throw b.Fail(at, $"card \"{cardId}\" is not in the catalogue");
            field.SetValue(target, referenced);
        }

        // Must come after the references are filled in: before that a lingeringCard would still be
        // null and look like a missing member.
        foreach (var card in cards)
        {
            for (int k = 0; k < card.effects.Length; k++)
            {
                string at = $"{places[card]}.effects[{k}]";
                var fx = card.effects[k];
                if (fx is CardEffectApplyLingeringEffect le)
                {
                    // An effect that names no played card gets the card that carries it; one named
                    // in the content is kept.
                    le.cardPlayed ??= card;
                    if (le.lingeringCard == null) throw b.Fail(at, "missing member \"lingeringCard\"");
                    // Only the direct case, a card naming itself, is caught here, at the exact
                    // member. Loops through other cards are left to LingeringCycle.
                    if (le.lingeringCard == card) throw b.Fail(at + ".lingeringCard", "a card cannot linger as itself");
                    if (le.lingeringCard.effects.Length == 0) throw b.Fail(at + ".lingeringCard", $"lingering card \"{le.lingeringCard.id}\" has no effects");
                    // Applied at once without being waited for: only counter and flag changes fit.
                    if (le.lingeringPhase == LingeringPhase.NONE &&
                        le.lingeringCard.effects.FirstOrDefault(e => e is not (CardEffectGainNoVoters or CardEffectLoseDrawPhase or CardEffectPlayerStatModifier)) is { } bad)
                        throw b.Fail(at + ".lingeringCard", $"lingering card \"{le.lingeringCard.id}\" with phase NONE carries {bad.GetType().Name}; a NONE-phase lingering card may only change counters and flags (use TURN_START)");
                }
                string? problem;
                // CheckFields may stumble over a member the author left out, for example a null
                // reference. Those three kinds of exception are reported as a fault of this
                // effect; any other kind goes up to Load as an unexpected fault.
                try { problem = fx.CheckFields(); }
                catch (Exception ex) when (ex is NullReferenceException or ArgumentException or InvalidOperationException)
                {
                    problem = "its fields are incomplete (" + ex.Message + ")";
                }
                if (problem != null) throw b.Fail(at, problem);
            }
        }

        // Draw-and-play plays the first effect of a revealed DEVELOPMENT card; were that effect a
        // draw-and-play too, such cards would reveal and play one another without end.
        foreach (var card in cards)
            if (card.themeId == CardThemeId.DEVELOPMENT && card.effects.Length > 0 && card.effects[0] is CardEffectDrawAndPlay)
                throw b.Fail(places[card] + ".effects[0]", "a DEVELOPMENT card cannot begin with CardEffectDrawAndPlay: revealed cards would play one another without end");

        // A lingering card that leads back to itself would apply itself without end. Found as
        // a cycle of the "lingers as" links, however long the chain before it.
        if (LingeringCycle(cards) is { } cycle)
            throw b.Fail(places[cycle[0]], $"card \"{cycle[0].id}\" lingers into itself through its lingering cards ({string.Join(" → ", cycle.Select(c => c.id))})");

        // The cards keep the order of the file.
        return cards.ToArray();
    }

    // The first cycle of lingering links, as the cards along it (its first card again at the
    // end), or null. Walked without recursion, so a long chain cannot exhaust the stack.
    [MethodImpl(ContentFiles.RunOnce)]
    private static List<CardData>? LingeringCycle(List<CardData> cards)
    {
        // The cards this one leads to directly. Links still null are dropped, so the walk never
        // meets a null card.
        static IEnumerable<CardData> Next(CardData c) =>
            c.effects.OfType<CardEffectApplyLingeringEffect>().Select(le => le.lingeringCard).Where(l => l != null)!;
        var state = new Dictionary<CardData, int>(); // 1 on the current path, 2 done
        foreach (var start in cards)
        {
            // A card finished in an earlier walk is not walked again, so each card's links are
            // followed once however many chains lead to it.
            if (state.ContainsKey(start)) continue;
            var path = new List<CardData> { start };
            // path and stack grow and shrink together: stack[k] runs through the links that leave
            // path[k]. Change one without the other and the cycle reported would be wrong.
            var stack = new List<IEnumerator<CardData>> { Next(start).GetEnumerator() };
            state[start] = 1;
            while (stack.Count > 0)
            {
                var it = stack[^1];
                // The links of the last card on the path are used up and none led back, so it is
                // marked done and taken off; the walk goes on with the card before it.
                if (!it.MoveNext())
                {
                    state[path[^1]] = 2;
                    path.RemoveAt(path.Count - 1);
                    stack.RemoveAt(stack.Count - 1);
                    continue;
                }
                var next = it.Current;
                if (state.TryGetValue(next, out int s))
                {
                    // Meeting a card on the current path closes a loop. With A → B → C → B the
                    // path is A, B, C and next is B, so A is skipped and the result is B, C, B. A
                    // card in state 2 is merely shared by two chains, which is no loop.
                    if (s == 1) return [.. path.Skip(path.IndexOf(next)), next];
                    continue;
                }
                state[next] = 1;
                path.Add(next);
                stack.Add(Next(next).GetEnumerator());
            }
        }
        return null;
    }

    /// <summary>
    /// The "type" member selects the class through CardEffectRegistry, and the remaining members
    /// are bound to the fields of a fresh instance. CheckFields is not called here, because fields
    /// that refer to cards are not filled in yet.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static CardEffectBase ReadEffect(JsonBinder b, JsonElement fx, string place, CardData owner)
    {
        if (fx.ValueKind != JsonValueKind.Object) throw b.Fail(place, $"an effect must be an object, found {JsonBinder.Show(fx)}");
        string type = b.String(fx, "type", place);
        if (!CardEffectRegistry.TryGet(type, out var cls))
            throw b.Fail(place + ".type", $"unknown effect type \"{type}\" (known: {string.Join(", ", CardEffectRegistry.Names)})");
        // Needs a public constructor without parameters; the registry admits only classes that
        // have one.
        var effect = (CardEffectBase)Activator.CreateInstance(cls)!;
        b.BindFields(effect, fx, $"{place} ({type})", "type");
        return effect;
    }

    // ---- parties and decks ----

    private static readonly string[] PartyMembers =
    [
        "partyId", "partyName", "voterBoxFlag", "partyFlag", "influenceMarker", "voterRestrictions",
        "deck_ios", "deck_android", "voterBoxLidColor", "voterBoxSideColor", "partyColor",
    ];

    /// <summary>
    /// The cards must arrive with their effects read and linked, since ReadDeck judges a deck by
    /// what its cards do.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static PoliticalParty[] LoadParties(string contentDir, Dictionary<string, CardData> cards, CardTexts texts)
    {
        var b = new JsonBinder(PARTIES_FILE);
        using var doc = JsonBinder.Parse(PARTIES_FILE, ReadFile(contentDir, PARTIES_FILE));
        var parties = new List<PoliticalParty>();
        int i = 0;
        foreach (var e in TopArray(b, doc, "parties").EnumerateArray())
        {
            string place = $"parties[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) throw b.Fail(place, "must be an object");
            string id = b.String(e, "partyId", place);
            if (id.Length == 0) throw b.Fail(place, "empty partyId");
            place = $"{place} (\"{id}\")";
            b.OnlyMembers(e, place, PartyMembers);
            if (parties.Any(p => p.partyId == id)) throw b.Fail(place, $"party id \"{id}\" appears twice");
            var party = new PoliticalParty
            {
                partyId = id,
                partyName = b.String(e, "partyName", place),
                voterBoxFlag = b.String(e, "voterBoxFlag", place, required: false),
                partyFlag = b.String(e, "partyFlag", place, required: false),
                influenceMarker = b.String(e, "influenceMarker", place, required: false),
                voterRestrictions = (VoterRestrictionPair[])b.Convert(b.Member(e, "voterRestrictions", place), typeof(VoterRestrictionPair[]), place + ".voterRestrictions")!,
                voterBoxLidColor = ReadColor(b, e, "voterBoxLidColor", place),
                voterBoxSideColor = ReadColor(b, e, "voterBoxSideColor", place),
                partyColor = ReadColor(b, e, "partyColor", place),
            };
            // A name made only of blanks is refused like an empty one.
            if (party.partyName.Trim().Length == 0) throw b.Fail(place + ".partyName", "empty party name");
            foreach (var (field, name) in new[] { ("voterBoxFlag", party.voterBoxFlag), ("partyFlag", party.partyFlag), ("influenceMarker", party.influenceMarker) })
                if (PictureProblem(contentDir, name) is { } bad) throw b.Fail($"{place}.{field}", bad);
            if (party.voterRestrictions.Length == 0) throw b.Fail(place + ".voterRestrictions", "a party needs at least one kind of voter");
            // NONE matches no voter: the party could never win one with its own kinds.
            if (EffectChecks.Pairs(party.voterRestrictions, "voterRestrictions") is { } badPair) throw b.Fail(place, badPair);
            party.deck_android = ReadDeck(b, e, "deck_android", place, cards, texts);
            // A party without a deck_ios gets the very same DeckData object for both.
            // CheckDecksCanDecideABattle recognises that by reference, so copying the deck here
            // would only make it check the same cards twice.
            party.deck_ios = e.TryGetProperty("deck_ios", out _) ? ReadDeck(b, e, "deck_ios", place, cards, texts) : party.deck_android;
            parties.Add(party);
        }
        // Checked once the whole array is read, so the order of parties in the file is free. The
        // ids must match exactly, including case.
        foreach (var required in REQUIRED_PARTIES)
            if (!parties.Any(p => p.partyId == required)) throw b.Fail("parties", $"party \"{required}\" is missing");
        return parties.ToArray();
    }

    // A picture named by the content must name a file of the art folder (an SVG, else a PNG).
    [MethodImpl(ContentFiles.RunOnce)]
    private static string? PictureProblem(string contentDir, string name)
    {
        // The checks run from cheap to costly: the form of the name, then whether a file exists
        // for it, then the file itself against the size limit for pictures. Returns null when
        // there is nothing to report.
        if (name.Length == 0) return null; // not given: the piece draws without it
        if (!AssetCheck.IsPictureName(name))
            return $"\"{name}\" is not a picture name (plain names, at most one folder deep, without extension: \"parties/unf_flag\")";
        if (AssetCheck.PicturePath(contentDir, name) is not { } path)
            return $"\"{name}\" names no picture: neither {AssetCheck.ART_FOLDER}/{name}.svg nor {AssetCheck.ART_FOLDER}/{name}.png exists";
        return SafeFile.Problem(path, SafeFile.MaxPicture) is { } p ? $"\"{name}\": {AssetCheck.ART_FOLDER}/{name}{Path.GetExtension(path)} {p}" : null;
    }

    // Seats follow voters, and a tie wins extra turns without end: every deck must be able to
    // win a seat of every map with the voters its cards gain (or add a seat by a card). A deck
    // whose gain cards take only a kind of voter too rare to hold any seat played battle after
    // battle into hundreds of turns, where one ordinary voter card ends them.
    [MethodImpl(ContentFiles.RunOnce)]
    private static void CheckDecksCanDecideABattle(PoliticalParty[] parties, MapData[] maps)
    {
        // Nothing is parsed here; the binder only builds faults that name the parties file.
        var b = new JsonBinder(PARTIES_FILE);
        for (int i = 0; i < parties.Length; i++)
        {
            var party = parties[i];
            foreach (var (name, deck) in new[] { ("deck_android", party.deck_android), ("deck_ios", party.deck_ios) })
            {
                if (name == "deck_ios" && ReferenceEquals(deck, party.deck_android)) continue;
                // One card that adds a seat is enough for all maps, so the voters need not be
                // looked at.
                if (deck.cards.Any(AddsSeats)) continue;
                // A deck holds a card once per copy; Distinct keeps those copies from repeating
                // the same kinds.
                var kinds = deck.cards.Distinct().SelectMany(c => GainedKinds(c, party)).ToList();
                foreach (var map in maps)
                    if (!map.seats.Any(seat => Winnable(seat, map, kinds)))
                        throw b.Fail($"parties[{i}] (\"{party.partyId}\").{name}",
                            $"no seat of map {map.id} can be won with the voters this deck's cards gain ({string.Join(",", kinds.Select(k => $"{k.geography}/{k.race}").Distinct())}); a tied battle there could go on without end");
            }
        }
    }

    /// <summary>
    /// Takes the best case: each voter of the seat that the deck's kinds admit goes to P1 and the
    /// opponent gets none. A seat of 5 with 3 such voters asks MajorityOf(5, 3, 0). If even that
    /// gives P1 no majority, the deck cannot win the seat by gaining voters.
    /// </summary>
    private static bool Winnable(SeatData seat, MapData map, List<VoterRestrictionPair> kinds)
    {
        int admitted = 0;
        // A voter matched by several kinds counts once. An id with no voter on the map still
        // counts towards the seat's size, but not as admitted.
        foreach (int id in seat.voterIds)
            if (map.voters.FirstOrDefault(v => v.id == id) is { } voter && kinds.Any(k => VoterController.Admits(k, voter))) admitted++;
        return VoterManager.MajorityOf(seat.voterIds.Count, admitted, 0) == Influencer.P1;
    }

    // The kinds of voters a card can take from the undecided, as its owner plays it.
    private static IEnumerable<VoterRestrictionPair> GainedKinds(CardData card, PoliticalParty party)
    {
        var any = new VoterRestrictionPair(VoterGeography.ANY, VoterRace.ANY);
        foreach (var fx in card.effects)
        {
            // Effects that only steal are passed over, as they take nothing from the undecided.
            if (fx is CardEffectAcquireVoters av && av.voterAcquiringType is VoterAcquiringType.GAIN or VoterAcquiringType.GAIN_OR_STEAL)
            {
                // The effect's own restriction comes first. Without one, the effect takes any
                // voter if it ignores the party's limits, and otherwise the kinds the party is
                // allowed.
                if (av.restriction.Count > 0) foreach (var k in av.restriction) yield return k;
                else if (av.ignorePartyRestrictions) yield return any;
                else foreach (var k in party.voterRestrictions) yield return k;
            }
            else if (fx is CardEffectAcquireEachVoterType each && each.acquireType is VoterAcquiringType.GAIN or VoterAcquiringType.GAIN_OR_STEAL)
            {
                // Unlike the case above, an effect without its own restriction does not fall back
                // on the party's kinds: it counts as taking any voter.
                if (each.restriction.Count > 0) foreach (var k in each.restriction) yield return k;
                else yield return any;
            }
        }
    }

    // A card that adds to its side's seats, at once or lingering.
    private static bool AddsSeats(CardData card) => AddsSeats(card, 0);

    /// <summary>
    /// The depth bounds the recursion along lingering cards: the card itself is depth 0, a card
    /// seven links on is still looked at, and one eight links on counts as adding no seat. Such a
    /// deck must then pass the test by voters instead.
    /// </summary>
    private static bool AddsSeats(CardData card, int depth) => depth < 8 && card.effects.Any(fx =>
        fx is CardEffectPlayerStatModifier { seatCountModifier: > 0 } ||
        (fx is CardEffectApplyLingeringEffect { targetType: TargetType.SELF, lingeringCard: { } l } && AddsSeats(l, depth + 1)));

    [MethodImpl(ContentFiles.RunOnce)]
    private static Color ReadColor(JsonBinder b, JsonElement obj, string name, string place)
    {
        string text = b.String(obj, name, place);
        if (!Color.TryParseHex(text, out var c)) throw b.Fail($"{place}.{name}", $"\"{text}\" is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        return c;
    }

    /// <summary>
    /// Turns entries of id and count into a flat list: a count of 3 puts the same CardData object
    /// in three times. The copies share one object, so a change to one would show in all of them.
    /// </summary>
    [MethodImpl(ContentFiles.RunOnce)]
    private static DeckData ReadDeck(JsonBinder b, JsonElement party, string name, string place,
        Dictionary<string, CardData> cards, CardTexts texts)
    {
        string at = $"{place}.{name}";
        var deck = b.Member(party, name, place, JsonValueKind.Object);
        b.OnlyMembers(deck, at, "cards");
        var list = new List<CardData>();
        int i = 0;
        foreach (var entry in b.Member(deck, "cards", at, JsonValueKind.Array).EnumerateArray())
        {
            string ep = $"{at}.cards[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object) throw b.Fail(ep, "must be an object {\"id\", \"count\"}");
            b.OnlyMembers(entry, ep, "id", "count");
            string id = b.String(entry, "id", ep);
            int count = (int)b.Convert(b.Member(entry, "count", ep), typeof(int), ep + ".count")!;
            if (!cards.TryGetValue(id, out var card)) throw b.Fail(ep + ".id", $"card \"{id}\" is not in the catalogue ({CARDS_FILE})");
            // Checked before the copies are added, so one entry can add at most CARDS_PER_DECK
            // cards.
            if (count < 1 || count > GameConfig.CARDS_PER_DECK) throw b.Fail(ep + ".count", $"{count} is outside 1..{GameConfig.CARDS_PER_DECK}");
            if (!texts.ids.Contains(id)) throw b.Fail(ep + ".id", $"card \"{id}\" has no text record in {CARD_TEXTS_FILE}");
            // Comes before the next check because All is true for an empty list: a card without
            // effects would otherwise be reported as having effects that change nothing, followed
            // by an empty list of names.
            if (card.effects.Length == 0) throw b.Fail(ep + ".id", $"card \"{id}\" has no effects");
            if (card.effects.All(fx => fx.ChangesNothing))
                throw b.Fail(ep + ".id", $"card \"{id}\" carries only effects that change nothing ({string.Join(", ", card.effects.Select(fx => fx.GetType().Name))})");
            for (int k = 0; k < count; k++) list.Add(card);
        }
        // Counts copies, not entries: two entries of 2 and 3 make five cards.
        if (list.Count < GameConfig.CARDS_DRAWN_INITIALLY)
            throw b.Fail(at, $"{list.Count} cards; a deck needs at least {GameConfig.CARDS_DRAWN_INITIALLY} for the opening hand");
        // Seats follow voters: between two such decks a tie would win extra turns without end.
        if (!list.Any(CardEffectBase.IsGainVoterCard))
            throw b.Fail(at, "no card that gains voters; a deck needs at least one, or a tied battle could never be decided");
        return new DeckData { cards = list.ToArray() };
    }
}

// The content check run from the command line: one line of verdict, exit 0 or 2. A refusal
// goes to error (output when none is given), the verdict of sound content to output.
public static class ContentCheck
{
    /// <summary>
    /// Runs the real load, so it also replaces GameData.Instance in this process. The assets are
    /// verified only once the content has passed, so a content fault is reported first.
    /// </summary>
    public static int Run(string contentDir, TextWriter output, TextWriter? error = null)
    {
        error ??= output;
        try
        {
            var data = GameContent.Load(contentDir);
            AssetCheck.VerifyAll(contentDir, SoundNames());
            output.WriteLine($"content OK: {data.parties.Length} parties, {data.cards.Length} cards, {data.maps.Length} maps ({contentDir})");
            return 0;
        }
        catch (ContentException e)
        {
            // Written as it stands, because ContentException has already escaped line breaks in
            // its parts. Other exceptions have not been through that, so their message goes
            // through OneLine to keep the verdict on one line.
            error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            error.WriteLine(ContentException.OneLine($"{contentDir}: (check): {e.Message}"));
            return 2;
        }
    }

    // The clips the sound desk plays: its clip-name fields, read from a fresh copy so the
    // check follows the desk as it changes.
    public static IEnumerable<string> SoundNames()
    {
        // The names are the values the constructor leaves in public string fields ending in SFX or
        // BGM; a null or empty one is skipped. As an iterator this runs only when the result is
        // enumerated, so the desk is created then, not at the call.
        var desk = new Shell.AudioManager();
        foreach (var f in typeof(Shell.AudioManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (f.FieldType == typeof(string) && (f.Name.EndsWith("SFX", StringComparison.Ordinal) || f.Name.EndsWith("BGM", StringComparison.Ordinal)) &&
                f.GetValue(desk) is string { Length: > 0 } name)
                yield return name;
    }
}
