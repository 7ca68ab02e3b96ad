using Korvane.Platform.UI;

/// <summary>A sniper gun's scope, on the gun's object: while the gun aims the interface shows its picture.</summary>
public abstract class vx_SniperScopeBase : vx_Behaviour
{
    /// <summary>The scope shows while aiming; off, the gun aims as any other.</summary>
    public bool IsScopeEnabled = true;

    public Sprite? scopeTexture;

    /// <summary>The picture the interface shows while the scope is up.</summary>
    public Sprite? ScopeTexture
    {
        get => scopeTexture;
        set => scopeTexture = value;
    }
}
