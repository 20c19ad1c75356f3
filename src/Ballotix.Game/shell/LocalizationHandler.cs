using System.Text.Json;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

public sealed class CardDataLocalization
{
    public string? id;
    public string? title_ios;
    public string? title_android;
    public string? desc;
    public string? theme;

    public string? title => title_android;
}

public sealed class CardDataLocalizationWrapper
{
    public CardDataLocalization[]? data;
}

// The card-text directory: titles, descriptions and theme lines by card id. One language
// (English) is shipped; every device language loads it.
public sealed class LocalizationHandler : Component
{
    public static readonly Dictionary<string, CardDataLocalization> cardsDict = new();

    // The English card-text file as the content loader read it (JSON).
    public static string loadedEnglishCards = "";

    // The English card-text asset of this handler.
    public string englishCards = loadedEnglishCards;

    public static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, TypeInfoResolver = Content.ContentJson.Default };

    protected override void Awake()
    {
        cardsDict.Clear();
        englishCards = loadedEnglishCards;
        LoadLanguage(Platform.Language);
    }

    // One language is shipped: every device language gets the English texts.
    public void LoadLanguage(string language) => UnloadCards(englishCards);

    public static void UnloadCards(string langAsset)
    {
        cardsDict.Clear();
        if (string.IsNullOrWhiteSpace(langAsset)) return;
        var wrapper = Content.PlainCardTexts.TryRead(langAsset) ?? JsonSerializer.Deserialize<CardDataLocalizationWrapper>(langAsset, JsonOptions);
        if (wrapper?.data == null) return;
        foreach (var c in wrapper.data)
            if (c?.id != null) cardsDict.Add(c.id, c);
    }

    public static string TitleOf(string cardId) =>
        cardsDict.TryGetValue(cardId, out var t) && t.title != null ? t.title : cardId;
}
