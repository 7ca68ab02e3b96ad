using Korvane.Platform;

/// <summary>
/// The minimap settings asset (resource "MiniMapData"): whether enemies show only while they fire, and the icons of
/// team-mates and enemies. Loaded once and cached; without the resource the defaults are used.
/// </summary>
public class vx_MiniMapData
{
    public const string ResourceName = "MiniMapData";

    private sealed class Statics
    {
        public vx_MiniMapData? Data;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>An enemy's item shows only for a moment after it fires.</summary>
    public bool showEnemysWhenFire = true;
    public vx_MiniMapIconData teamMateIcon = new() { Color = new Color(0.25f, 0.75f, 1f), Size = 12f };
    public vx_MiniMapIconData enemyIcon = new() { Color = new Color(1f, 0.3f, 0.25f), Size = 12f };

    /// <summary>Seconds an enemy's item shows after it fired.</summary>
    public float revealTime = 2f;

    public static vx_MiniMapData Instance
    {
        get
        {
            Statics state = State.Value;
            state.Data ??= Engine.Current.Resources.Load<vx_MiniMapData>(ResourceName) ?? new vx_MiniMapData();
            return state.Data;
        }
    }
}
