namespace VEKT.Mobile;

/// <summary>The scene's automatic fire (fires while the crosshair rests on an enemy); a scene component implements it.</summary>
public interface IMobileAutoFire
{
    /// <summary>The player's switch for automatic fire is on.</summary>
    bool RuntimeAutoFireEnabled { get; }

    /// <summary>Whether the weapon should fire this frame.</summary>
    bool Fire();

    /// <summary>The player fired by hand; the automatic wait restarts.</summary>
    void OnManualFire();
}
