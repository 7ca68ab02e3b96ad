using Korvane.Platform.UI;

/// <summary>A click target that raises <see cref="onClick"/> when clicked.</summary>
public class vx_EmblemUIButton : vx_Behaviour, IPointerClickHandler
{
    [NonSerialized] public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData) => onClick.Invoke();
}
