namespace Ballotix.Game;

// What the AI asks of the human's card when it cancels it; the table's half implements the hook.
public partial class CardController
{
    // The card is held out of sight until the cancel has been shown.
    public void PrepareToGetCancelled() => OnPrepareToGetCancelled();

    partial void OnPrepareToGetCancelled();
}
