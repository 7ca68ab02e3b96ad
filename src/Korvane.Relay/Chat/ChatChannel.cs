namespace Korvane.Relay.Chat;

/// <summary>A channel this client is in, with the messages received so far (at most
/// <see cref="MaxMessages"/>).</summary>
public sealed class ChatChannel(string name, bool isPrivate)
{
    public string Name { get; } = name;
    public bool IsPrivate { get; } = isPrivate;
    public int MaxMessages { get; set; } = 100;
    public List<string> Senders { get; } = new();
    public List<object?> Messages { get; } = new();
    public HashSet<string> Subscribers { get; } = new();

    internal void Add(string sender, object? message)
    {
        Senders.Add(sender);
        Messages.Add(message);
        if (Messages.Count > MaxMessages)
        {
            Senders.RemoveAt(0);
            Messages.RemoveAt(0);
        }
    }
}
