using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>One thing a pointer ray hit, with what decides its order among the other hits.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    public int Depth;
    public int SortingOrder;
    public bool Overlay;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null && GameObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, order {SortingOrder})" : "none";
}
