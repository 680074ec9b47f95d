namespace Dentro.Game;

/// <summary>The desktop push service: nothing arrives from outside; <see cref="RaiseToken"/> and <see cref="RaiseMessage"/> deliver as a service would.</summary>
public sealed class LocalPush : IPushMessages
{
    public event EventHandler<string>? TokenReceived;

    public event EventHandler<PushMessage>? MessageReceived;

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, token);

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(this, message);
}
