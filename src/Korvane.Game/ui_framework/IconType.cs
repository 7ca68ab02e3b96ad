/// <summary>What a minimap item stands for; players and bots take their icons from the minimap settings.</summary>
public enum IconType
{
    General = 0,
    Player = 1,
    Bot = 2,
}
