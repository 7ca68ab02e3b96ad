using Korvane.Platform;

/// <summary>A placeholder of an empty list: when it starts it shows itself only when its parent holds nothing but
/// it.</summary>
public class vx_EmptyPanelText : Component
{
    protected override void OnStarted()
    {
        Transform? parent = Transform.Parent;
        SceneObject.SetActive(parent == null || parent.ChildCount < 2);
    }
}
