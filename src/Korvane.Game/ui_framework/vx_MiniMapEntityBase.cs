using Korvane.Platform;

/// <summary>One item on a minimap: what it follows, its icon and circle area, and the map it belongs to. The game's
/// own map items derive from it too.</summary>
public abstract class vx_MiniMapEntityBase : vx_Behaviour
{
    /// <summary>What the item follows.</summary>
    public abstract Transform? GetTarget { get; }

    public abstract bool IsInteractable { get; set; }

    public abstract InteracableAction InteractAction { get; }

    /// <summary>Places and sizes the icon; the map calls it on its update frames.</summary>
    public abstract void OnUpdateItem();

    public abstract void SetIconSettings(MiniMapIconSettings settings);

    public abstract void SetTarget(Transform? target);

    public abstract void SetIcon(Texture? icon);

    public abstract void SetIconColor(Color color);

    public abstract void SetIconText(string text);

    public abstract void SetCircleArea(float radius, Color color);

    /// <summary>Shows or hides the icon when it exists.</summary>
    public abstract void SetActiveIcon(bool active);

    public abstract void SetActiveCircleArea(bool active);

    /// <summary>Removes the icon at once, or after showing the death icon.</summary>
    public abstract void DestroyIcon(bool inmediate);

    /// <summary>Moves the item to another map.</summary>
    public abstract void ChangeMiniMapOwner(vx_MiniMap miniMap);

    /// <summary>The map's zoom or frame changed; nothing by default.</summary>
    public virtual void OnViewportChanged(float ratio)
    {
    }

    /// <summary>A click on the icon; false by default: not handled.</summary>
    public virtual bool InvokeOnClickEvent() => false;
}
