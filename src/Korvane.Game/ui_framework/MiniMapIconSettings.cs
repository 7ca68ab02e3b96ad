using System.Numerics;
using Korvane.Platform;

/// <summary>An item made at run time by <see cref="vx_MiniMap.CreateNewItem"/>: it follows a target, or marks a fixed
/// world point.</summary>
public class MiniMapIconSettings
{
    public Transform? Target;
    public Vector3 Position;
    public Texture? Icon;
    public Color Color = Color.White;
    public float Size = 10f;
    public bool Interactable;
}
