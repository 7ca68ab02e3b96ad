using Korvane.Platform;

/// <summary>Lets a level wire any reaction to the local player's camera looking at an object and away again.</summary>
public class vx_CameraRayDetectableEvent : Component, IRayDetectable
{
    public Action? onDetected;
    public Action? onUndetected;

    public void OnRayDetectedByPlayer() => onDetected?.Invoke();

    public void OnUnDetectedByPlayer() => onUndetected?.Invoke();
}
