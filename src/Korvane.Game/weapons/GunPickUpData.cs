using Korvane.Platform;

/// <summary>Payload of the weapon-pickup event.</summary>
public struct GunPickUpData
{
    public int ID;
    public SceneObject? ItemObject;
    public float Value1;
    public int Clips;
    public int Bullets;
}
