/*
 * Checks the on-screen controls around the stick and pad: layer groups, touch blockers, a button
 * that follows the finger, the reload fill and two weapon pickers. Tests that need touches, a
 * canvas or the hub build a TouchScene, while the rest make do with an InputRig. The weapon tests
 * first register game data and icons through RegisterWeapons, then add a FakeInventory, and only
 * then raise the spawn or loadout event that makes the pickers read both.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

public class TouchButtonsTests
{
    /// <summary>
    /// The All row expects nothing to be shown, so it does not act as a union of the other flags
    /// here.
    /// </summary>
    [Theory]
    [InlineData(MobileButtonsLayers.MovementJoystick | MobileButtonsLayers.Chat, new[] { "stick", "chat" })]
    [InlineData(MobileButtonsLayers.WeaponButtons | MobileButtonsLayers.Kits, new[] { "kits", "fire", "reload" })]
    [InlineData(MobileButtonsLayers.All, new string[0])]
    public void Show_layers_shows_exactly_the_groups_in_the_set(MobileButtonsLayers layers, string[] shown)
    {
        using var rig = new InputRig();
        var objects = new Dictionary<string, SceneObject>();
        SceneObject Make(string name)
        {
            var o = new SceneObject(name);
            // Objects start hidden, so one that is active later was switched on by ShowLayers.
            o.SetActive(false);
            objects[name] = o;
            return o;
        }

        var buttons = new SceneObject("Layers").AddComponent<vx_MobileButtonLayers>();
        buttons.movementJoystick = Make("stick");
        buttons.chatButton = Make("chat");
        buttons.voiceButton = Make("voice");
        buttons.kitsButton = Make("kits");
        buttons.weaponSelector = Make("selector");
        // The null entry checks that a gap in the list is skipped.
        buttons.weaponButtons = [Make("fire"), Make("reload"), null];
        buttons.movementButtons = [Make("jump")];

        vx_MobileButtonLayers.ShowLayers(layers);

        Assert.Equal(shown.Order(), objects.Where(o => o.Value.ActiveSelf).Select(o => o.Key).Order());
        // 127 sets the seven lowest flag bits, unlike All, so that HideAllLayers has visible
        // objects to hide.
        vx_MobileButtonLayers.ShowLayers((MobileButtonsLayers)127);
        vx_MobileButtonLayers.HideAllLayers();
        Assert.DoesNotContain(objects.Values, o => o.ActiveSelf);
    }

    [Fact]
    public void Button_groups_show_one_group_at_a_time_and_an_unset_list_is_left_alone()
    {
        using var rig = new InputRig();
        var buttons = new SceneObject("Layers").AddComponent<vx_MobileButtonLayers>();
        // No groups are assigned yet, and this call must pass without throwing.
        buttons.SetActiveButtonGroup(0);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        buttons.buttonGroups = [a, b];

        buttons.SetActiveButtonGroup(1);

        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void A_finger_that_begins_on_a_blocker_never_drives_the_look_pad_and_is_freed_on_release()
    {
        using var scene = new TouchScene();
        scene.Spawn();
        // The blocker spans 900 to 1100 across and 300 to 500 up, which puts the touch at (1000,
        // 400) in its middle.
        var blocker = UiBuilder.Child(scene.Canvas.Transform, "Blocker").Place(Vector2.Zero, new Vector2(900, 300), new Vector2(200, 200));
        blocker.SceneObject.AddComponent<Image>();
        blocker.SceneObject.AddComponent<vx_TouchBloquer>();
        scene.Step();

        scene.Device.BeginTouch(4, new Vector2(1000, 400));
        scene.Step();
        Assert.Contains(4, vx_MobileUtility.ActiveIgnoreTouches);
        // Moving the finger after it was blocked shows that the decision is made where the touch
        // begins and lasts until release.
        scene.Device.MoveTouch(4, new Vector2(1100, 420));
        scene.Step();
        Assert.Equal(-1, scene.Pad.TrackedFinger);

        scene.Device.EndTouch(4);
        scene.Step();
        Assert.DoesNotContain(4, vx_MobileUtility.ActiveIgnoreTouches);
    }

    [Fact]
    public void A_following_button_stays_within_its_clamp_area_and_returns_on_release()
    {
        using var scene = new TouchScene();
        var rect = UiBuilder.Child(scene.Canvas.Transform, "Follow").Place(Vector2.Zero, new Vector2(600, 300), new Vector2(80, 80));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<vx_PersitentButton>();
        scene.Step();
        var rest = rect.Transform.Position;
        var restAnchored = rect.AnchoredPosition;

        // The pointer is pulled well past the clamp distance. The button must stop 100 from rest,
        // and with over 99 of that along X, at most about 14 is left for Y.
        var drag = new PointerEventData(null) { PointerId = 3, Position = new Vector2(rest.X + 250f - 20f, rest.Y + 60f) };
        button.OnPointerDown(drag);
        button.OnDrag(drag);

        var moved = rect.Transform.Position - rest;
        Assert.Equal(100f, new Vector2(moved.X, moved.Y).Length(), 3);
        Assert.True(moved.X > 99f);
        Assert.Equal(3, button.TouchId);
        button.OnPointerUp(drag);
        Assert.Equal(restAnchored, rect.AnchoredPosition);
    }

    [Fact]
    public void A_restarted_reload_fill_starts_again_from_empty_and_hides_two_tenths_after_it_fills()
    {
        using var scene = new TouchScene();
        var image = UiBuilder.Child<Image>(scene.Canvas.Transform, "Fill");
        var fill = new SceneObject("Reload").AddComponent<vx_UIImageFillTransition>();
        fill.targetImage = image;
        scene.Hub.reloadProgress = fill;

        // The first fill is started by the reload event through the hub, the second directly. Half
        // full after 60 steps of a 2 second fill means that 60 steps last about one second.
        vx_EventHandler.Weapon.onLocalReload?.Invoke(2f);
        scene.Step(60);
        Assert.InRange(image.FillAmount, 0.45f, 0.55f);

        fill.StartFillTransition(2f);
        scene.Step(1);
        Assert.True(image.FillAmount < 0.05f);
        // Counted from the restart, this makes 119 steps, just short of 2 seconds, so the image
        // must still show. The next 14 make 133, about 2.22 seconds, which is past the fill plus
        // the 0.2 second delay.
        scene.Step(118);
        Assert.True(image.SceneObject.ActiveSelf);
        scene.Step(14);
        Assert.Equal(1f, image.FillAmount);
        Assert.False(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fill_without_an_image_warns()
    {
        using var rig = new InputRig();
        using var log = Log.Capture();
        new SceneObject("Reload").AddComponent<vx_UIImageFillTransition>().StartFillTransition(1f);
        Assert.True(log.Contains(LogLevel.Warning, "Target Image is not assigned."));
    }

    [Fact]
    public void The_switcher_keeps_its_preview_through_the_change_it_caused_but_not_the_next_one()
    {
        using var scene = new TouchScene();
        var icons = RegisterWeapons(scene, 3);
        var inventory = new SceneObject("Player").AddComponent<FakeInventory>();
        // Weapon ids equal slot numbers here, so icons[n] is the icon of slot n.
        inventory.Slots.AddRange([0, 1, 2]);
        var switcher = new SceneObject("Switcher").AddComponent<vx_WeaponMobileSwitcher>();
        switcher.content = new SceneObject("Content");
        switcher.PreviewImage = UiBuilder.Child<Image>(scene.Canvas.Transform, "Preview");
        var buttons = new List<FPSMobileButton>();
        vx_TouchHelper.onMobileButton += buttons.Add;

        vx_EventHandler.DispatchPlayerLocalSpawnEvent();
        scene.Step(70);
        Assert.Same(icons[0], switcher.PreviewImage.Sprite);

        switcher.ChangeWeapon(true);
        Assert.Same(icons[1], switcher.PreviewImage.Sprite);
        // The inventory moves to slot 2 while the preview shows icon 1, so a refresh would be
        // visible. The first change event after ChangeWeapon must be ignored, and the second must
        // bring up icon 2.
        inventory.Current = 2;
        vx_EventHandler.onChangeWeapon?.Invoke(2);
        Assert.Same(icons[1], switcher.PreviewImage.Sprite);
        vx_EventHandler.onChangeWeapon?.Invoke(2);
        Assert.Same(icons[2], switcher.PreviewImage.Sprite);
        Assert.Equal([FPSMobileButton.WeaponRight], buttons);
    }

    [Fact]
    public void The_cross_selector_shows_the_loadout_and_switches_to_the_chosen_slot()
    {
        using var scene = new TouchScene();
        var icons = RegisterWeapons(scene, 2);
        var inventory = new SceneObject("Player").AddComponent<FakeInventory>();
        // Three UI slots meet a list of two: slot 0 holds weapon 1, slot 1 holds -1 for empty, and
        // slot 2 lies past the end, where the fake also answers -1. Both of the latter must end up
        // without an icon.
        inventory.Slots.AddRange([1, -1]);
        var cross = new SceneObject("Cross").AddComponent<vx_MobileWeaponCrossSelector>();
        cross.selector = new SceneObject("Selector");
        cross.slotsUI = Enumerable.Range(0, 3).Select(i => new vx_MobileWeaponCrossSelector.SlotUI
        {
            IconImg = UiBuilder.Child<Image>(scene.Canvas.Transform, "Icon" + i),
            SelectedIndicator = new SceneObject("Mark" + i),
        }).ToArray();

        vx_EventHandler.Player.onLocalWeaponLoadoutReady?.Invoke();
        Assert.Equal([icons[1], null, null], cross.slotsUI.Select(s => s.IconImg!.Sprite));

        cross.OnSelectSlot(2);
        // The fake records the request without a range check, so slot 2 works although it holds no
        // weapon.
        Assert.Equal([2], inventory.Requested);
        Assert.Equal([false, false, true], cross.slotsUI.Select(s => s.SelectedIndicator!.ActiveSelf));
        Assert.False(cross.selector.ActiveSelf);
    }

    /// <summary>
    /// Registers game data with the given number of guns and returns their icons, where the index
    /// in the array is the weapon id. Call it before anything that looks up weapons.
    /// </summary>
    private static Sprite[] RegisterWeapons(TouchScene scene, int count)
    {
        var resources = scene.Rig.Engine.Resources;
        var data = new vx_GameData();
        var icons = new Sprite[count];
        for (int i = 0; i < count; i++)
        {
            // Declared inside the loop so that each loader closure returns its own sprite.
            var sprite = new Sprite(null, new Rect(0, 0, 8, 8));
            icons[i] = sprite;
            data.AllWeapons.Add(new vx_GunInfo { Name = "Gun" + i, GunIcon = "icons/gun" + i });
            resources.Register("icons/gun" + i, () => sprite);
        }

        resources.Register(vx_GameData.ResourceName, () => data);
        return icons;
    }
}
