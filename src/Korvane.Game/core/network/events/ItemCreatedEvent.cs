using System.Numerics;
using Korvane.Relay.Values;

/// <summary>A networked item another client made from a template: its template, unique name, creator and pose.</summary>
public readonly record struct ItemCreatedEvent(string Template, string Name, int Creator, Vector3 Position, Quaternion Rotation)
    : IEventPayload<ItemCreatedEvent>
{
    public const string TemplateKey = "prefab";
    public const string NameKey = "name";
    public const string CreatorKey = "actorID";
    public const string PositionKey = "position";
    public const string RotationKey = "rotation";

    public static byte Code => PropertiesKeys.NetworkItemInstance;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[TemplateKey] = Template;
        table[NameKey] = Name;
        table[CreatorKey] = Creator;
        table[PositionKey] = Position;
        table[RotationKey] = Rotation;
    }

    /// <summary>Template, name and creator are needed; a missing pose reads as the origin without a turn.</summary>
    public static bool TryRead(PropertyTable table, out ItemCreatedEvent payload)
    {
        payload = default;
        if (!table.TryGet(CreatorKey, out int creator) || !table.TryGet(TemplateKey, out string template)
            || !table.TryGet(NameKey, out string name))
            return false;
        table.TryGet(PositionKey, out Vector3 position);
        var rotation = table.TryGet(RotationKey, out Quaternion turn) ? turn : Quaternion.Identity;
        payload = new ItemCreatedEvent(template, name, creator, position, rotation);
        return true;
    }
}
