/*
 * Supplies CosmeticSelector with calling cards: the database lists them, tells which is equipped
 * and equips a new one, while a renderer inside the cell draws it.
 */
using Korvane.Platform;

/// <summary>The grid of the framework's calling cards.</summary>
public class vx_CallingCardSelector : CosmeticSelector
{
    /// <summary>
    /// Without a database instance the list is empty, not null.
    /// </summary>
    protected override IReadOnlyList<CosmeticItem> Items => vx_EmblemsDataBase.Instance?.callingCards ?? [];

    protected override CosmeticItem? EquippedItem => vx_EmblemsDataBase.GetUserCallingCard();

    protected override string NotFoundWarning => "Calling Card {0} not found.";

    protected override void Equip(CosmeticItem item) => vx_EmblemsDataBase.EquipCallingCard((CallingCardData)item, null);

    protected override void Render(SceneObject cell, CosmeticItem item) =>
        cell.GetComponentInChildren<vx_CallingCardRenderBase>(true)?.Render((CallingCardData)item);
}
