/// <summary>An object that reacts to the local player's camera looking at it.</summary>
public interface IRayDetectable
{
    /// <summary>Called on every camera-ray cast that hits the object.</summary>
    void OnRayDetectedByPlayer();

    /// <summary>Called once when the camera stops looking at the object.</summary>
    void OnUnDetectedByPlayer();
}
