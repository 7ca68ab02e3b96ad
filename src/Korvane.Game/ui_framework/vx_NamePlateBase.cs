using System.Numerics;
using Korvane.Platform;

/// <summary>The name over a player or bot body. The match manager stops every plate from drawing while the local
/// respawn fade runs (<see cref="BlockDraw"/>).</summary>
public abstract partial class vx_NamePlateBase : vx_Behaviour
{
    [Flags]
    public enum Flags
    {
        None = 0,
        BypassEnemyBlock = 1,
    }

    private sealed class Statics
    {
        public bool BlockDraw;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    private static readonly RaycastHit[] SightHits = new RaycastHit[16];

    /// <summary>While set no plate draws.</summary>
    public static bool BlockDraw
    {
        get => State.Value.BlockDraw;
        set => State.Value.BlockDraw = value;
    }

    /// <summary>The flags the plate draws with.</summary>
    public Flags DrawerFlags { get; protected set; }

    /// <summary>The name drawn over the body.</summary>
    public string PlayerName { get; protected set; } = string.Empty;

    /// <summary>Stores the name drawn over the body.</summary>
    public abstract void SetName(string playerName);

    public abstract void SetActive(bool active);

    /// <summary>Stores the flags in <see cref="DrawerFlags"/>.</summary>
    public virtual void SetFlag(Flags flags) => DrawerFlags = flags;

    public abstract void SetColor(Color color);

    /// <summary>Whether anything but <paramref name="body"/> and the local player's own body lies on the ray from the
    /// eye within the distance.</summary>
    protected static bool SightBlocked(Transform body, Vector3 eye, Vector3 direction, float distance)
    {
        Transform? viewer = vx_PlayerReferences.LocalPlayer?.Transform;
        int count = Physics.RaycastNonAlloc(eye, direction, SightHits, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
        {
            Transform hit = SightHits[i].Transform;
            if (hit.IsChildOf(body) || (viewer != null && hit.IsChildOf(viewer)))
                continue;
            return true;
        }
        return false;
    }
}
