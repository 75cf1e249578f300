using Rollout.Engine;

namespace VelkorAssets.Firebase;

/// <summary>
/// Lets scene controls log events and report screens by wiring alone: connect the sender first, then log.
/// Each connection serves one call.
/// </summary>
public class FirebaseHandler : Behaviour
{
    object? _connectedObject;

    public void Connect(object sender) => _connectedObject = sender;

    public void LogEvent(string eventName)
    {
        if (Take("Logging Firebase Event through FirebaseHandler on ") is not { } sender) return;
        FirebaseManager.Main?.LogEvent(eventName, sender);
    }

    public void SetScreen(string screenName)
    {
        if (Take("Setting Firebase Screen through FirebaseHandler on ") is not { } sender) return;
        FirebaseManager.Main?.SetScreen(screenName, sender);
    }

    object? Take(string what)
    {
        var sender = _connectedObject;
        _connectedObject = null;
        if (sender is null) Debug.LogWarning(what + name + " requires a Connection to be Established first", this);
        return sender;
    }
}
