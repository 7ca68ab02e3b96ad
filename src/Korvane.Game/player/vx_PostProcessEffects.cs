using Korvane.Platform;

/// <summary>Marks the camera rig object that carries the first-person screen effects; it holds no state and does
/// nothing itself.</summary>
public class vx_PostProcessEffects : Component
{
}
