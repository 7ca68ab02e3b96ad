using Korvane.Relay.Values;

/// <summary>A player who entered asks the master, under the weapon-pickup code, which pickups lie in the world.</summary>
public readonly record struct PickUpStatesRequest : IEventPayload<PickUpStatesRequest>
{
    public const int Type = 2;

    public static byte Code => PropertiesKeys.WeaponPickUpEvent;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[PickUpStatesEvent.TypeKey] = Type;
    }

    public static bool TryRead(PropertyTable table, out PickUpStatesRequest payload)
    {
        payload = default;
        return table.TryGet(PickUpStatesEvent.TypeKey, out int type) && type == Type;
    }
}
