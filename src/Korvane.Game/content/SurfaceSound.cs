namespace Korvane.Content;

/// <summary>Surfaces with their own footstep and impact sounds.</summary>
public enum SurfaceSound
{
    Concrete = 0,
    Metal = 1,
    Wood = 2,
    Grass = 3,
    Dirt = 4,
    Water = 5,
    Flesh = 6,
}
