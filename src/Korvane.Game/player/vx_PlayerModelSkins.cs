using Korvane.Platform;

/// <summary>
/// The skins of a body: one of several sets of renderers and materials is shown. A player's skin id travels in its
/// spawn data (the item after the team), which is peer data: an id that names no skin leaves the current one.
/// </summary>
public class vx_PlayerModelSkins : Component
{
    public vx_PlayerReferences? playerReferences;
    public int defaultSkin;
    public bool autoFetch = true;
    public List<PlayerModelSkinSetup> skins = new();

    /// <summary>The skin shown now; -1 before any.</summary>
    public int ActiveSkin { get; private set; } = -1;

    protected override void OnCreated()
    {
        if (autoFetch)
            FetchSyncSkin(true);
    }

    /// <summary>Shows the skin from the player's spawn data, or the default one (see the type's summary).</summary>
    public void FetchSyncSkin(bool isAutoCall)
    {
        if (Transform.Parent is null)
            return;
        playerReferences ??= GetComponentInParent<vx_PlayerReferences>(true);
        if (playerReferences is null)
        {
            if (!isAutoCall)
                SetDefaultSkin();
            return;
        }
        if (playerReferences.NetworkView?.InstantiationData is { Length: >= 2 } data && data[1] is int skin)
        {
            SetActiveSkin(skin);
            return;
        }
        SetDefaultSkin();
        Log.Warning($"The player template '{playerReferences.Name}' carries no skin data; it shows its default skin.", this);
    }

    public void SetDefaultSkin() => SetActiveSkin(defaultSkin);

    /// <summary>
    /// Authoring: records the body as it looks now as one more skin, every renderer under the component (hidden ones
    /// included) with the material it shows; a renderer without a material or already gone is left out. Returns the
    /// new skin, or none when nothing could be recorded.
    /// </summary>
    public PlayerModelSkinSetup? FetchSyncSkinContextMenu()
    {
        Renderer[] renderers = GetComponentsInChildren<Renderer>(true);
        if (renderers.Length == 0)
        {
            Log.Warning("No renderers found in the player model.", this);
            return null;
        }
        var setup = new PlayerModelSkinSetup { skinName = $"Skin {skins.Count}" };
        foreach (Renderer renderer in renderers)
        {
            if (EngineObject.IsAlive(renderer) && renderer.SharedMaterial is { } material)
                setup.skinObjects.Add(new SkinData { renderer = renderer, skinMaterials = [material] });
        }
        if (setup.skinObjects.Count == 0)
        {
            Log.Warning("No valid renderers were found to create a skin setup.", this);
            return null;
        }
        skins.Add(setup);
        Log.Info($"Skin setup fetched and added. Total skins: {skins.Count}", this);
        return setup;
    }

    /// <summary>Shows skin <paramref name="skinID"/> alone; an id out of range changes nothing.</summary>
    public void SetActiveSkin(int skinID)
    {
        if (skinID < 0 || skinID >= skins.Count)
        {
            Log.Warning($"The skin id {skinID} is out of range or not set up in this player template.", this);
            return;
        }
        foreach (PlayerModelSkinSetup skin in skins)
            skin.SetActive(false);
        skins[skinID].SetActive(true);
        ActiveSkin = skinID;
    }
}
