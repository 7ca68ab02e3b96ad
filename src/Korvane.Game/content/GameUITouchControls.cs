/*
 * Builds the touch-control object tree in code and wires its parts to the components that run it.
 * Build creates each press area through Area, which pairs a pointer-catching box with the action
 * that GameUIPointer reports, while the scope buttons call SniperAimControls directly through
 * click listeners. The weapon wheel is assembled in Wheel and handed to the GameUITouch component
 * placed on the holder, which Build returns. Creation order matters throughout, because siblings
 * made later lie over those made earlier.
 */
using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The in-match touch controls under "InteractiveCanvas/TouchControls": the movement area over the stick on the
/// left; on the right the fire area, the weapon button, jump, crouch and the scope button over a look-blocking area;
/// the score area over the team strip; the scope exit buttons; and the weapon wheel, closed, at the centre. The
/// controls are faint: on the desktop they only show what the keys press. The look spot of the match's touch layout
/// stays clear of every area, so the look finger presses nothing.
/// </summary>
public static class GameUITouchControls
{
    /// <summary>
    /// The width also sets the ring on which the slot pictures sit: Wheel places them at 0.3 of it,
    /// 114 units from the centre. The pictures keep their own fixed size when this changes.
    /// </summary>
    public static readonly Vector2 WheelSize = new(380f, 380f);

    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Faint = new(1f, 1f, 1f, 0.07f);
    private static readonly Color FaintLabel = new(1f, 1f, 1f, 0.45f);
    private static readonly Color WheelBackdrop = new(0.85f, 0.87f, 0.9f, 0.32f);

    /// <summary>Slot directions in degrees: 0 down, 1 right, 2 up, 3 left.</summary>
    private static readonly float[] SlotDirections = [270f, 0f, 90f, 180f];

    /// <summary>Builds the controls under <paramref name="touch"/> and the components on <paramref name="holder"/>.</summary>
    public static GameUITouch Build(Transform touch, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(touch);
        ArgumentNullException.ThrowIfNull(holder);
        RectTransform move = Node(touch, "MoveArea");
        // The area is set by fractions of the parent, so it grows with the screen: on a 1920 by
        // 1080 parent it covers about 691 by 605 units from the lower-left corner.
        move.AnchorMin = Vector2.Zero;
        move.AnchorMax = new Vector2(0.36f, 0.56f);
        Area(move, GameUIPointer.Action.Move, Color.Clear);

        // Made before the buttons so that it lies under them and catches only presses that fall in
        // the gaps. It spans 400 units in from the right edge and 155 to 365 up from the bottom,
        // which encloses the fire, jump, crouch, scope and weapon rectangles; moving one of those
        // outside it leaves that button's surroundings open to look input.
        Area(Centred(touch, "LookBlock", BottomRight, new Vector2(-200f, 260f), new Vector2(400f, 210f)), GameUIPointer.Action.BlockLook, Color.Clear);
        Area(Centred(touch, GameUITouch.ScoreAreaName, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(300f, 40f)), GameUIPointer.Action.Score, Color.Clear);

        RectTransform fire = Centred(touch, "FireArea", BottomRight, new Vector2(-100f, 300f), new Vector2(120f, 120f));
        Area(fire, GameUIPointer.Action.Fire, Faint);
        Label(fire.Transform, "Label", "FIRE", 18, bold: true).Color = FaintLabel;

        FaintButton(touch, "JumpButton", "JUMP", new Vector2(-100f, 185f));
        FaintButton(touch, "CrouchButton", "CROUCH", new Vector2(-220f, 185f));

        var sniper = Node(touch, "SniperAim").SceneObject.AddComponent<SniperAimControls>();
        Button aim = FaintButton(sniper.Transform, "AimButton", "SCOPE", new Vector2(-340f, 185f));
        aim.OnClick.AddListener(sniper.OpenScope);
        RectTransform exits = Node(sniper.Transform, "ExitButtons");
        FaintButton(exits.Transform, "LeftExit", "EXIT", Centre, new Vector2(-260f, -60f)).OnClick.AddListener(sniper.CloseScope);
        FaintButton(exits.Transform, "RightExit", "EXIT", Centre, new Vector2(260f, -60f)).OnClick.AddListener(sniper.CloseScope);
        sniper.aimButton = aim.SceneObject;
        sniper.exitButtons = exits.SceneObject;
        // The scope button and the exits both start hidden; the references stored just above let
        // SniperAimControls reach them while they are inactive.
        aim.SceneObject.SetActive(false);
        exits.SceneObject.SetActive(false);

        RectTransform selector = Node(touch, "WeaponSelector");
        RectTransform weapon = Centred(selector.Transform, "WeaponButton", BottomRight, new Vector2(-250f, 300f), new Vector2(120f, 64f));
        Area(weapon, GameUIPointer.Action.Weapon, Faint);
        // Clear at the start, so no blank plate shows before a weapon picture is set.
        Image icon = Box(Node(weapon.Transform, "Icon").Stretch(8f, 8f, 8f, 8f), Color.Clear);
        icon.PreserveAspect = true;
        Label(weapon.Transform, "Name", string.Empty, 13, bold: true).Color = FaintLabel;

        var control = holder.AddComponent<GameUITouch>();
        control.wheel = Wheel(selector.Transform);
        return control;
    }

    private static WeaponWheelPointer Wheel(Transform selector)
    {
        RectTransform rect = Centred(selector, "Wheel", Centre, Vector2.Zero, WheelSize);
        // Far larger than the wheel, so a press outside the sectors lands here instead of on the
        // controls beneath. It must stay the first child, or it would cover the sectors.
        var dismiss = At(rect.Transform, "DismissArea", Centre, Vector2.Zero, new Vector2(8000f, 8000f));
        Box(dismiss, Color.Clear, blocks: true);
        dismiss.SceneObject.AddComponent<Button>();
        var wheel = rect.SceneObject.AddComponent<WeaponWheelPointer>();
        // Three separate passes keep the layers whole: all backdrops at the bottom, then all
        // highlights, then the sectors with their pictures and names. Each pass reads
        // SlotDirections by slot, so that table needs at least SlotCount entries.
        for (int i = 0; i < WeaponWheelPointer.SlotCount; i++)
        {
            var backdrop = Node(rect.Transform, "Backdrop" + Slot(i)).SceneObject.AddComponent<WeaponWheelSector>();
            backdrop.direction = SlotDirections[i];
            backdrop.Color = WheelBackdrop;
            backdrop.RaycastTarget = false;
        }
        for (int i = 0; i < WeaponWheelPointer.SlotCount; i++)
        {
            var highlight = Node(rect.Transform, "Highlight" + Slot(i)).SceneObject.AddComponent<WeaponWheelSector>();
            highlight.direction = SlotDirections[i];
            // Backdrops and highlights ignore the pointer, leaving the sectors to receive it.
            highlight.RaycastTarget = false;
            wheel.selectionHighlights[i] = highlight;
        }
        for (int i = 0; i < WeaponWheelPointer.SlotCount; i++)
        {
            RectTransform slot = Node(rect.Transform, "Sector" + Slot(i));
            var sector = slot.SceneObject.AddComponent<WeaponWheelSector>();
            sector.direction = SlotDirections[i];
            float a = SlotDirections[i] * GameMath.Deg2Rad;
            // Turns the slot's angle into a point on the ring: slot 1 at 0 degrees gives (114, 0),
            // and slot 0 at 270 degrees gives (0, -114). The picture and name are then raised by
            // 8, to (114, 8) and (0, -106).
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (WheelSize.X * 0.3f);
            RectTransform picture = At(slot.Transform, "Icon", Centre, at + new Vector2(0f, 8f), new Vector2(96f, 48f));
            picture.Pivot = Centre;
            picture.AnchoredPosition = at + new Vector2(0f, 8f);
            Box(picture, Color.Gray).PreserveAspect = true;
            // Without a picture the weapon's name sits on the empty icon plate.
            Text name = LabelAt(slot.Transform, "Name", string.Empty, Centre, at + new Vector2(0f, 8f), new Vector2(130f, 22f), 14, bold: true);
            name.RectTransform.Pivot = Centre;
            name.RectTransform.AnchoredPosition = at + new Vector2(0f, 8f);
            wheel.sectors[i] = sector;
        }
        rect.SceneObject.SetActive(false);
        return wheel;
    }

    /// <summary>
    /// Invariant formatting keeps the object names the same under every system culture.
    /// </summary>
    private static string Slot(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static GameUIPointer Area(RectTransform rect, GameUIPointer.Action action, Color color)
    {
        // Blocks the pointer even when the colour is fully clear, which is how the invisible areas
        // still receive presses.
        Box(rect, color, blocks: true);
        var area = rect.SceneObject.AddComponent<GameUIPointer>();
        area.action = action;
        return area;
    }

    private static Button FaintButton(Transform parent, string name, string label, Vector2 centre) =>
        FaintButton(parent, name, label, BottomRight, centre);

    private static Button FaintButton(Transform parent, string name, string label, Vector2 anchor, Vector2 centre)
    {
        Button button = Button(parent, name, label, anchor, centre, new Vector2(100f, 56f), Faint);
        button.RectTransform.Pivot = Centre;
        button.RectTransform.AnchoredPosition = centre;
        // Relies on the Button helper naming its text child "Label"; renaming it there breaks this
        // lookup.
        UiPath.Find<Text>(button.Transform, "Label").Color = FaintLabel;
        return button;
    }

    /// <summary>A rectangle of <paramref name="size"/> whose centre lies at <paramref name="centre"/> from the anchor.</summary>
    private static RectTransform Centred(Transform parent, string name, Vector2 anchor, Vector2 centre, Vector2 size)
    {
        RectTransform rect = At(parent, name, anchor, centre, size);
        // The pivot is set first and the position after it, because the anchored position is
        // measured to the pivot. With the pivot in the middle, a 120-unit square at (-100, 300)
        // from the lower-right corner spans 40 to 160 units in from the right edge.
        rect.Pivot = Centre;
        rect.AnchoredPosition = centre;
        return rect;
    }
}
