/*
 * Connects the shared cosmetic grid to the emblem database, which supplies the entries and the
 * equipped one and stores a new choice; the casts to EmblemData rely on Items holding only
 * emblems.
 */
using Korvane.Platform;

/// <summary>The grid of the framework's emblems.</summary>
public class vx_EmblemSelector : CosmeticSelector
{
    protected override IReadOnlyList<CosmeticItem> Items => vx_EmblemsDataBase.Instance?.emblems ?? [];

    protected override CosmeticItem? EquippedItem => vx_EmblemsDataBase.GetUserEmblem();

    protected override string NotFoundWarning => "Avatar {0} not found.";

    protected override void Equip(CosmeticItem item) => vx_EmblemsDataBase.EquipEmblem((EmblemData)item, null);

    protected override void Render(SceneObject cell, CosmeticItem item) =>
        cell.GetComponentInChildren<vx_EmblemRenderBase>(true)?.Render((EmblemData)item);
}
