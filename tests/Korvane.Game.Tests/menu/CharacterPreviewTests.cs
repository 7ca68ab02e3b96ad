/*
 * Drives the menu's soldier preview through a menu rig. One texture moves between the surfaces of
 * the main and loadout pages, and the tests follow the stage's Current surface to see which page
 * has it. Drags are fed straight to the surface as pointer events, and the soldier's yaw is read
 * back from the stage. Steps must run between a change and its check, because page changes and the
 * turn back take frames.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.Menu;

/// <summary>The menu's soldier preview: which page's surface shows the texture, and turning the soldier by a drag.</summary>
public sealed class CharacterPreviewTests
{
    [Fact]
    public void The_loadout_page_takes_the_texture_from_the_main_page_and_a_released_drag_turns_back_only_where_not_full_body()
    {
        using var rig = new MenuRig();
        CharacterPreviewStage stage = rig.In(() => rig.Menu.Preview!);
        Assert.Same(rig.In(() => stage.MenuSurface), rig.In(() => stage.Current));
        Assert.Same(rig.In(() => stage.Texture), rig.In(() => stage.MenuSurface!.Image.Texture));
        Assert.Equal(("CharacterPreview", 512, 819), rig.In(() => (stage.Texture!.Name, stage.Texture.Width, stage.Texture.Height)));

        rig.OpenLoadout();
        rig.Step(2);
        Assert.Same(rig.In(() => stage.LoadoutSurface), rig.In(() => stage.Current));

        CharacterPreviewSurface surface = rig.In(() => stage.LoadoutSurface!);
        // Reads the angle anew at each call, so the values before and after a drag can be
        // compared.
        float Yaw() => rig.In(() => stage.Assembler!.Transform.LocalEulerAngles.Y);
        float facing = Yaw();
        // A drag with the secondary button does nothing; with the primary button it turns the soldier against it.
        Drag(rig, surface, PointerEventData.InputButton.Right, 200f);
        Assert.Equal(facing, Yaw(), 1);
        Drag(rig, surface, PointerEventData.InputButton.Left, 155f);
        float turned = Yaw();
        // DeltaAngle takes the shorter way round: from 350 to 20 degrees counts as 30, not 330.
        Assert.True(Math.Abs(GameMath.DeltaAngle(facing, turned)) > 30f, $"the soldier did not turn: {facing} then {turned}");
        // A full-body surface keeps the turn after release, so many idle steps must leave the yaw
        // alone.
        rig.Step(60);
        Assert.Equal(turned, Yaw(), 1);

        // Not full-body: the soldier faces the camera again within three return durations.
        rig.Do(() => surface.FullBody = false);
        Drag(rig, surface, PointerEventData.InputButton.Left, 155f);
        Assert.True(rig.In(() => surface.Returning));
        rig.Step(50);
        Assert.False(rig.In(() => surface.Returning));
        Assert.Equal(0f, GameMath.DeltaAngle(Yaw(), Quat.ToEuler(CharacterPreviewStage.DefaultRotation(false)).Y), 1);
    }

    private static void Drag(MenuRig rig, CharacterPreviewSurface surface, PointerEventData.InputButton button, float dx) => rig.Do(() =>
    {
        var pointer = new PointerEventData(null) { Button = button, PointerId = button == PointerEventData.InputButton.Left ? -1 : -2, Delta = new Vector2(dx, 0f) };
        // The whole gesture runs in one go, so the soldier is already released when the caller
        // checks it.
        surface.OnBeginDrag(pointer);
        surface.OnDrag(pointer);
        surface.OnEndDrag(pointer);
    });
}
