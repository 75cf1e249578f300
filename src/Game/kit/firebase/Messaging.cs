namespace VelkorAssets.Firebase;

/// <summary>
/// The messaging service's desktop edition. Registering issues this run's token; a message handed to
/// <see cref="Deliver"/> is raised to the subscribers. Nothing else is done with either.
/// </summary>
public sealed class Messaging
{
    public event Action<string>? TokenReceived;
    public event Action<string>? MessageReceived;

    public string? Token { get; private set; }

    public void Register()
    {
        Token = Guid.NewGuid().ToString("N");
        TokenReceived?.Invoke(Token);
    }

    public void Deliver(string sender) => MessageReceived?.Invoke(sender);
}
