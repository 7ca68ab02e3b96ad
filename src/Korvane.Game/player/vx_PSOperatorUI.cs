using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// One operator's tile in the lobby window's list: its picture, a mark on the team's stored operator and a block over
/// operators not unlocked. Choosing an unblocked tile makes it the team's operator; pointing at one previews it.
/// </summary>
public class vx_PSOperatorUI : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public Image? PreviewImage;
    public SceneObject? BlockedUI;
    public SceneObject? SelectedUI;
    public vx_PlayerSelectorLobby? Manager;
    public vx_PlayerSelectorInfo? cacheInfo;

    /// <summary>The operator is not unlocked: choosing it does nothing.</summary>
    public bool isBlocked { get; private set; }

    public void Set(vx_PlayerSelectorInfo info, vx_PlayerSelectorLobby manager)
    {
        cacheInfo = info;
        Manager = manager;
        if (PreviewImage != null)
        {
            PreviewImage.Sprite = info.IconSprite;
            PreviewImage.Color = info.CardColor;
        }
        bool equipped = info.isEquipedOne();
        SelectedUI?.SetActive(equipped);
        if (equipped)
            vx_PlayerSelector.onEquippedPlayerSelected?.Invoke(info);
        isBlocked = !info.Unlockability.IsUnlocked(info.ID);
        BlockedUI?.SetActive(isBlocked);
    }

    /// <summary>Makes this operator the team's: its siblings lose their mark, this tile gets it.</summary>
    public void Choose()
    {
        if (isBlocked || cacheInfo == null || Manager == null)
            return;
        Manager.SelectOperator(cacheInfo);
        foreach (vx_PSOperatorUI tile in Manager.cacheOperatorsUI)
            tile.SelectedUI?.SetActive(false);
        SelectedUI?.SetActive(true);
        vx_PlayerSelector.onEquippedPlayerSelected?.Invoke(cacheInfo);
    }

    public void OnPointerClick(PointerEventData eventData) => Choose();

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (cacheInfo != null)
            Manager?.ShowInHeader(cacheInfo);
    }

    public void OnPointerExit(PointerEventData eventData) => Manager?.ShowStoredInHeader();
}
