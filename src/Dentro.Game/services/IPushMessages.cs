namespace Dentro.Game;

/// <summary>A push-messaging service: the device's registration token and the messages it receives, on any thread.</summary>
public interface IPushMessages
{
    event EventHandler<string>? TokenReceived;

    event EventHandler<PushMessage>? MessageReceived;
}
