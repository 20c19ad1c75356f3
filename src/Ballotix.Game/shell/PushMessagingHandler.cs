using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>Listens to the platform's push client for a registration token and for messages, and logs both.</summary>
/// The token itself never reaches the log: it identifies the device to whoever reads the log.
public sealed class PushMessagingHandler : Component
{
    public const string REGISTER_ROUTINE = "CoRegisterGSPushNotifications";

    private IPushClient? _client;

    protected override void Start()
    {
        Log.Info("Push messages: handler initialised, waiting for a registration token.");
        _client = Platform.Push;
        _client.TokenReceived += OnTokenReceived;
        _client.MessageReceived += OnMessageReceived;
    }

    protected override void OnDestroy()
    {
        if (_client == null) return;
        _client.TokenReceived -= OnTokenReceived;
        _client.MessageReceived -= OnMessageReceived;
        _client = null;
    }

    public void OnTokenReceived(object sender, string token)
    {
        Log.Info("Received Registration Token: ");
        // No registration step exists: a new token restarts nothing and goes no further.
        Log.Info("Push messages: no registration step \"" + REGISTER_ROUTINE + "\" to run.");
    }

    public void OnMessageReceived(object sender, PushMessage message) =>
        Log.Info("Received a new message from: " + message.From);
}
