public partial class vx_PlayerReferences
{
    /// <summary>The weapon inventory; only the local player's body has one.</summary>
    public vx_GunManager? gunManager;
}
