using Ballotix.Engine;

namespace Ballotix.Game;

// The rules' half of the card on the table: the card it shows, its play channel and the
// few presentation steps a card play asks of it. The table's half implements the hooks.
public partial class CardController
{
    public static readonly EventManager<CardController> onCardPlayed = new();
    public static readonly EventManager<CardController> onCardPressed = new();
    public static readonly EventManager<CardController> onCardReleased = new();
    public static readonly EventManager<int> onCardEnterLingeringEffect = new();
    public static readonly EventManager<int> onCardEnterLingeringEffectPopup = new();
    public static readonly EventManager<List<int>> onCancelPrompt = new();
    public static readonly EventManager onCancelPhaseEnded = new();

    public CardData data = null!;

    public bool isPlayable { get; set; }

    public void Hide() => OnHide();

    public void SlideCardBackToHand() => OnSlideCardBackToHand();

    // Fades the whole card's opacity group.
    public void FadeCard(float opacity, float duration) => OnFadeCard(opacity, duration);

    partial void OnHide();
    partial void OnSlideCardBackToHand();
    partial void OnFadeCard(float opacity, float duration);
}
