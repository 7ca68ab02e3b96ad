/// <summary>When an interactable minimap item opens its text.</summary>
public enum InteracableAction
{
    OnHover = 0,
    OnTouch = 1,
}
