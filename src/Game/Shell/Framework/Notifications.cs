/*
 * Carries a named notification from the facade through the controller to the views. One message
 * instance goes to the listening views in turn, so a Body or Type set by one view is what the next
 * one sees.
 */
namespace Quellbase;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}

public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;
    public virtual object? Body { get => m_body; set => m_body = value; }
    public virtual string? Type { get => m_type; set => m_type = value; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}

public interface ICommand
{
    void Execute(IMessage message);
}

public interface IView
{
    void OnMessage(IMessage message);
}

public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message) { }
}

/// <summary>Hands a socket event (key, buffer) to the scripts. Commands are never executed by the controller.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        // Only a boxed pair of exactly int and object matches; a null body or a pair typed int and
        // string is dropped silently.
        if (message.Body is not KeyValuePair<int, object?> data) return;
        // Calls "Network.OnSocket" with key and value as two arguments; with no Lua host
        // registered, the event is lost.
        Util.CallMethod("Network", "OnSocket", data.Key, data.Value);
    }
}
