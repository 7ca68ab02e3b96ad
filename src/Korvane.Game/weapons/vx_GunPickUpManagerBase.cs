using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>The scene's service that turns weapon picks and throws into one event every client applies alike.</summary>
public abstract class vx_GunPickUpManagerBase : vx_RelayHelper
{
    /// <summary>A weapon leaving a player's hands: where it starts, where it flies and what ammunition it carries.</summary>
    public struct ThrowData
    {
        public int GunID;
        public Vector3 Origin;
        public Vector3 Direction;

        /// <summary>[reserve, bullets in the magazine].</summary>
        public int[]? Data;
        public bool AutoDestroy;
        public GunType WeaponType;

        /// <summary>No ammunition at all: no data, an empty array, or both entries 0.</summary>
        public readonly bool EmptyAmmo => Data is null || Data.Length == 0 || Data.All(v => v == 0);
    }

    /// <summary>A request to pick up the pickup object named <see cref="Identifier"/>.</summary>
    public struct PickUpData
    {
        public string Identifier;
        public int GunID;
        public vx_GunPickUpBase.AmmoInformation Ammunition;
    }

    /// <summary>The pickup whose trigger the local player entered last.</summary>
    public vx_GunPickUpBase? LastTrigger;

    /// <summary>While set, nothing can be picked up.</summary>
    public bool BlockPickUp { get; set; }

    /// <summary>The scene's manager, found once and kept while it lives.</summary>
    public static vx_GunPickUpManagerBase? Instance => SceneInstance<vx_GunPickUpManagerBase>.Get();

    public abstract void ThrowGun(ThrowData data);

    public abstract void SendPickUp(PickUpData data);
}
