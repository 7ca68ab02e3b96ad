using System.Numerics;
using Korvane.Relay.Values;

/// <summary>
/// A command for a projectile, by its item name: detonate (0) at a pose with its shot, destroy (1), or a custom
/// command (2) by name with arguments. Keys are whole numbers (0 to 3, sent as ints or bytes) beside the command "c".
/// </summary>
public readonly record struct ItemCommandEvent(byte Command, string Name, Vector3 Position, Quaternion Rotation, BulletData? Bullet,
    string CustomCommand, object?[] CustomArguments) : IEventPayload<ItemCommandEvent>
{
    public const string CommandKey = "c";
    public const byte Detonate = 0;
    public const byte Destroy = 1;
    public const byte Custom = 2;

    public static byte Code => PropertiesKeys.EventItemSync;

    public void WriteTo(PropertyTable table)
    {
        table.Clear();
        table[CommandKey] = Command;
        table[(byte)0] = Name;
        switch (Command)
        {
            case Detonate:
                table[(byte)1] = Position;
                table[(byte)2] = Rotation;
                table[(byte)3] = Bullet;
                break;
            case Custom:
                table[(byte)1] = CustomCommand;
                table[(byte)2] = CustomArguments;
                break;
        }
    }

    /// <summary>A known command and the item's name are needed; missing arguments read as their defaults (an empty
    /// custom command, no arguments).</summary>
    public static bool TryRead(PropertyTable table, out ItemCommandEvent payload)
    {
        payload = default;
        byte command = table.TryGet(CommandKey, out byte c) ? c : byte.MaxValue;
        string? name = Read<string>(table, 0);
        if (command > Custom || name == null)
            return false;
        payload = command switch
        {
            Detonate => new ItemCommandEvent(command, name, Read<Vector3>(table, 1), Read<Quaternion>(table, 2), Read<BulletData>(table, 3), "", []),
            Custom => new ItemCommandEvent(command, name, default, default, null, Read<string>(table, 1) ?? "", Read<object?[]>(table, 2) ?? []),
            _ => new ItemCommandEvent(command, name, default, default, null, "", []),
        };
        return true;
    }

    /// <summary>The command byte as sent, when the table carries one; <see cref="byte.MaxValue"/> otherwise.</summary>
    public static byte CommandOf(PropertyTable table) => table.TryGet(CommandKey, out byte c) ? c : byte.MaxValue;

    /// <summary>The item name the table names, if any.</summary>
    public static string? NameOf(PropertyTable table) => Read<string>(table, 0);

    private static T? Read<T>(PropertyTable table, int key) =>
        table.TryGet(key, out T value) || table.TryGet((byte)key, out value) ? value : default;
}
