/*
 * Checks that the heads-up widgets show what the game tells them: health, ammunition, crosshair,
 * hit marker, damage arrow, wound wash, flash and kill card. Most tests take an engine from Game,
 * build a widget on a Canvas, feed it by a vx_EventHandler event or a direct call, and let Steps
 * pass time before reading the result. Widgets are built inside the engine's In or Do. One test
 * sends hits through a room of three clients and another fires and reloads a gun in the arena, so
 * there the widgets are reached through play. The last test measures what the animating widgets
 * allocate.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using VEKT.Mobile;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The framework's heads-up widgets driven as the player, weapons and health drive them.</summary>
public class HeadsUpWidgetTests
{
    /// <summary>
    /// Frame length in seconds. The waits below are given in seconds and turned into frames of this
    /// length, so 0.06 s is three frames.
    /// </summary>
    private const float Dt = 0.02f;

    private static HeadlessEngine Game()
    {
        var game = new HeadlessEngine();
        // The update manager goes in before any widget is built, so it is in place from the first
        // step of each test that starts here.
        game.Do(() => new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>());
        return game;
    }

    /// <summary>
    /// Makes a new canvas at each call, so a test that wants several widgets under one root must
    /// keep the returned transform.
    /// </summary>
    private static Transform Canvas() => UiBuilder.Canvas("HUD", new Vector2(1280f, 720f)).Transform;

    private static void Steps(HeadlessEngine game, float seconds)
    {
        // Rounds before the cast because a quotient such as 0.06 / 0.02 need not be exactly 3 in
        // floating point, and truncating alone could lose a frame. 0.9 s gives 45 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            game.Step(Dt);
    }

    /// <summary>
    /// Fill is health over maximum, so 75 of 150 gives 0.5. The last two rows hold the limits: -5
    /// shows as an empty bar and "0", and a maximum of 0 gives an empty bar instead of a division
    /// by zero while the text still reads "30".
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1f, "100")]
    [InlineData(50, 100, 0.5f, "50")]
    [InlineData(75, 150, 0.5f, "75")]
    [InlineData(200, 250, 0.8f, "200")]
    [InlineData(-5, 100, 0f, "0")]
    [InlineData(30, 0, 0f, "30")]
    public void The_health_bar_fills_by_health_over_the_maximum_in_the_gradients_colour(int health, int max, float fill, string text)
    {
        using HeadlessEngine game = Game();
        vx_PlayerHealthUI ui = game.In(() => vx_PlayerHealthUI.Build(Canvas()));
        game.Step(Dt);

        game.Do(() => vx_EventHandler.Player.onLocalHealthChanged!.Invoke(health, max));

        game.Do(() =>
        {
            Assert.Equal(fill, ui.healthBar!.FillAmount, 3);
            Assert.Equal(text, ui.healthText!.Value);
            // The colour is read from the widget's own gradient at the expected fill, so the test
            // holds for other gradients too; bar and text must both use it.
            Color expected = ui.HealthColorGradient.Evaluate(fill);
            Assert.Equal(expected, ui.healthBar.Color);
            Assert.Equal(expected, ui.healthText.Color);
        });
    }

    [Fact]
    public void The_health_display_follows_the_interface_mask_and_the_stance()
    {
        using HeadlessEngine game = Game();
        vx_PlayerHealthUI ui = game.In(() => vx_PlayerHealthUI.Build(Canvas()));
        game.Step(Dt);
        game.Do(() =>
        {
            Assert.False(ui.content!.ActiveSelf, "nothing shows before the first health");
            vx_EventHandler.Player.onLocalHealthChanged!.Invoke(100, 100);
            Assert.True(ui.content.ActiveSelf);
            // The mask names the layers that stay visible. PlayerStats isn't among these two, so
            // the health display has to hide, and a later health event must not bring it back.
            vx_EventHandler.DispatchUIMaskChange(RoomUILayers.WeaponData | RoomUILayers.KillFeed);
            Assert.False(ui.content.ActiveSelf);
            vx_EventHandler.Player.onLocalHealthChanged!.Invoke(90, 100);
            Assert.False(ui.content.ActiveSelf, "a health change keeps the masked display hidden");
            vx_EventHandler.DispatchUIMaskChange(RoomUILayers.PlayerStats);
            Assert.True(ui.content.ActiveSelf);
            vx_EventHandler.DispatchLocalPlayerStateChange(PlayerState.Idle, PlayerState.Crouching);
            // The stance is read from the height of its image: 12 while crouching, 24 once the
            // player runs.
            Assert.Equal(12f, ui.playerStateImg!.RectTransform.SizeDelta.Y);
            vx_EventHandler.DispatchLocalPlayerStateChange(PlayerState.Crouching, PlayerState.Running);
            Assert.Equal(24f, ui.playerStateImg.RectTransform.SizeDelta.Y);
        });
    }

    /// <summary>
    /// Negative counts read as "0", an endless reserve shows the Infinite text instead of its
    /// number, and a gun that uses no ammunition shows NoAmmo in both fields, whatever its counts
    /// are.
    /// </summary>
    [Theory]
    [InlineData(30, 30, 120, false, true, "30", "120")]
    [InlineData(7, 30, 3, false, true, "7", "3")]
    [InlineData(0, 30, 0, false, true, "0", "0")]
    [InlineData(-3, 30, -1, false, true, "0", "0")]
    [InlineData(12, 30, 0, true, true, "12", vx_EquippedWeaponUI.Infinite)]
    [InlineData(1, 1, 0, false, false, vx_EquippedWeaponUI.NoAmmo, vx_EquippedWeaponUI.NoAmmo)]
    public void The_ammunition_display_shows_magazine_and_reserve_coloured_by_the_magazines_fill(int bullets, int clip, int reserve,
        bool infinite, bool useAmmo, string ammoText, string clipText)
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            vx_EquippedWeaponUI ui = vx_EquippedWeaponUI.Build(Canvas());
            var gun = new SceneObject("Gun").AddComponent<vx_Gun>();
            gun.bulletsPerClip = clip;
            gun.bulletsLeft = bullets;
            gun.RemainingClips = reserve;
            gun.HaveInfinityAmmo = infinite;
            gun.useAmmo = useAmmo;

            ui.SetAmmoOf(gun);

            Assert.Equal((ammoText, clipText), (ui.AmmoText!.Value, ui.ClipText!.Value));
            // The gradient is read at bullets over clip, about 0.233 for 7 of 30; without the
            // float cast the integer division would give 0. For -3 the fraction is -0.1, and the
            // widget's colour must equal what the gradient gives there. A gun without ammunition
            // is white.
            Color expected = useAmmo ? ui.AmmoTextColorGradient.Evaluate(bullets / (float)clip) : Color.White;
            Assert.Equal(expected, ui.AmmoText.Color);
            Assert.Equal(expected, ui.ClipText.Color);
        });
    }

    [Theory]
    [InlineData(1_000_000)]
    [InlineData(int.MaxValue)]
    public void Counts_too_wide_for_their_boxes_show_the_largest_run_of_nines_that_fits(int value)
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            vx_PlayerHealthUI health = vx_PlayerHealthUI.Build(Canvas());
            vx_EquippedWeaponUI ammo = vx_EquippedWeaponUI.Build(Canvas());
            var gun = new SceneObject("Gun").AddComponent<vx_Gun>();
            gun.bulletsPerClip = value;
            gun.bulletsLeft = value;
            gun.RemainingClips = value;
            gun.useAmmo = true;
            health.OnHealthChanged(value, value);
            ammo.SetAmmoOf(gun);

            foreach (Text label in new[] { health.healthText!, ammo.AmmoText!, ammo.ClipText! })
            {
                string shown = label.Value;
                float room = label.RectTransform.SizeDelta.X;
                // A count that doesn't fit is neither cut off nor left to overflow: its place is
                // taken by a number made of nines alone, which still reads as "at least this
                // many".
                Assert.Matches("^9+$", shown);
                Assert.True(label.GetPreferredWidth() <= room, $"{label.SceneObject.Name}: {shown} is wider than its {room} pixels");
                // One more nine has to overflow the box, which proves that the run shown is the
                // longest that fits and not merely a short one. This overwrites the label, so the
                // shown text is taken beforehand.
                label.Value = shown + "9";
                Assert.True(label.GetPreferredWidth() > room, $"{label.SceneObject.Name}: {shown}9 would fit its {room} pixels too");
            }
        });
    }

    [Fact]
    public void The_fire_mode_reads_as_its_name_and_anything_else_as_dashes_and_the_display_finds_itself_under_the_hub()
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            Canvas hub = UiBuilder.Canvas("GameUI", new Vector2(1280f, 720f));
            hub.SceneObject.AddComponent<vx_UIReferences>();
            vx_EquippedWeaponUI ui = vx_EquippedWeaponUI.Build(hub.Transform);
            // Switched off before the lookup, so Instance has to return the display even while its
            // object is inactive.
            ui.SceneObject.SetActive(false);
            Assert.Same(ui, vx_EquippedWeaponUIBase.Instance);
            // Two modes joined by "|" and the value 0 match no single mode, so both must read as
            // dashes instead of picking one of the names.
            var cases = new (vx_WeaponBase.FireType Mode, string Text)[]
            {
                (vx_WeaponBase.FireType.Auto, "AUTO"), (vx_WeaponBase.FireType.Semi, "SEMI"), (vx_WeaponBase.FireType.Single, "SINGLE"),
                (vx_WeaponBase.FireType.Auto | vx_WeaponBase.FireType.Semi, "--"), ((vx_WeaponBase.FireType)0, "--"),
            };
            foreach ((vx_WeaponBase.FireType mode, string text) in cases)
            {
                ui.SetFireType(mode);
                Assert.Equal(text, ui.FireTypeText!.Value);
            }
        });
    }

    /// <summary>
    /// With a clip of 30 the reload warning begins at a third, 10 bullets, and the low one at a
    /// fifth, 6; the rows with 11 and 7 sit just above those limits. An empty gun is out of
    /// ammunition unless it is a melee weapon. Grenades and launchers get no warning for a single
    /// round left of 30. One bullet left of a clip of 4 gives none either, while one of 5 counts as
    /// low.
    /// </summary>
    [Theory]
    [InlineData(GunType.Machinegun, 30, 30, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Machinegun, 11, 30, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Machinegun, 10, 30, vx_AmmoIndicatorUI.Warning.Reload)]
    [InlineData(GunType.Machinegun, 7, 30, vx_AmmoIndicatorUI.Warning.Reload)]
    [InlineData(GunType.Machinegun, 6, 30, vx_AmmoIndicatorUI.Warning.LowAmmo)]
    [InlineData(GunType.Machinegun, 1, 30, vx_AmmoIndicatorUI.Warning.LowAmmo)]
    [InlineData(GunType.Machinegun, 0, 30, vx_AmmoIndicatorUI.Warning.OutOfAmmo)]
    [InlineData(GunType.Melee, 0, 1, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Grenade, 0, 1, vx_AmmoIndicatorUI.Warning.OutOfAmmo)]
    [InlineData(GunType.Grenade, 1, 30, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Launcher, 1, 30, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Pistol, 1, 4, vx_AmmoIndicatorUI.Warning.None)]
    [InlineData(GunType.Pistol, 1, 5, vx_AmmoIndicatorUI.Warning.LowAmmo)]
    public void The_ammunition_warning_follows_the_thirds_and_fifths_of_the_clip(GunType type, int bullets, int clip,
        vx_AmmoIndicatorUI.Warning expected) =>
        Assert.Equal(expected, vx_AmmoIndicatorUI.Classify(type, bullets, clip));

    [Fact]
    public void The_ammunition_warning_shows_its_text_in_its_colour_and_hides_for_none()
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            vx_AmmoIndicatorUI ui = vx_AmmoIndicatorUI.Build(Canvas());
            Assert.False(ui.indicatorText!.Enabled);
            // The low and empty colours come from the widget's own fields, so changing them there
            // doesn't break the test; the reload text is plain white.
            var cases = new (vx_AmmoIndicatorUI.Warning Warning, string Text, Color Color)[]
            {
                (vx_AmmoIndicatorUI.Warning.Reload, "RELOAD", Color.White),
                (vx_AmmoIndicatorUI.Warning.LowAmmo, "LOW AMMO", ui.m_warninColor),
                (vx_AmmoIndicatorUI.Warning.OutOfAmmo, "OUT OF AMMO", ui.m_alertColor),
            };
            foreach ((vx_AmmoIndicatorUI.Warning warning, string text, Color color) in cases)
            {
                ui.Show(warning);
                Assert.True(ui.indicatorText.Enabled);
                Assert.Equal((text, color), (ui.indicatorText.Value, ui.indicatorText.Color));
            }
            // The loop leaves the text enabled, so this shows that None really switches it off and
            // doesn't just leave it as it was.
            ui.Show(vx_AmmoIndicatorUI.Warning.None);
            Assert.False(ui.indicatorText.Enabled);
        });
    }

    [Fact]
    public void The_crosshair_widens_once_per_fire_interval_narrows_to_rest_and_fades_while_aiming()
    {
        using HeadlessEngine game = Game();
        vx_Crosshair crosshair = game.In(() => vx_Crosshair.Build(Canvas()));
        game.Step(Dt);
        // The width of the root stands for the spread; it is read afresh at each call.
        float Size() => game.In(() => crosshair.RootContent!.SizeDelta.X);
        Assert.False(game.In(() => crosshair.IsShown), "a crosshair starts hidden");
        game.Do(() => crosshair.Show(true));
        Assert.True(game.In(() => crosshair.IsShown));
        // Read from the shape in use, so the test follows that shape's own setting for how wide a
        // shot makes it.
        float fired = game.In(() => crosshair.Current!.OnFireScaleAmount);

        game.Do(crosshair.OnFire);
        Assert.Equal(fired, Size());
        Steps(game, 0.06f);
        float narrowed = Size();
        Assert.True(narrowed < fired, $"the crosshair narrows back after a shot: {narrowed}");
        // Only 0.06 s have passed since the first shot, which is inside the fire interval, so this
        // call must change nothing; no frame runs between the two readings, so they are equal
        // exactly. By the third call 0.12 s have passed and the crosshair widens in full again.
        game.Do(crosshair.OnFire);
        Assert.Equal(narrowed, Size());
        Steps(game, 0.06f);
        game.Do(crosshair.OnFire);
        Assert.Equal(fired, Size());

        // Three seconds let the size settle. From here on sizes are compared to one decimal place,
        // because the narrowing may end close to its goal and not exactly on it.
        Steps(game, 3f);
        Assert.Equal(vx_Crosshair.DefaultSize, Size(), 1);
        game.Do(() => crosshair.OnAim(true));
        Steps(game, 2f);
        Assert.Equal(game.In(() => crosshair.Current!.OnAimScaleAmount), Size(), 1);
        Assert.True(game.In(() => crosshair.Alpha) < 0.01f, "aiming fades the crosshair out");
        // Aiming is still on, so the return of the alpha can come only from the withdrawn
        // permission to fade.
        game.Do(() => crosshair.AllowFade(false));
        Steps(game, 1f);
        Assert.True(game.In(() => crosshair.Alpha) > 0.99f, "without fading allowed it stays while aiming");
        game.Do(() =>
        {
            // Aiming has to end first, or the size would settle at the aiming width. The crouching
            // rest width is the default size less OnCrouchReduce.
            crosshair.OnAim(false);
            crosshair.playerState = PlayerState.Crouching;
            vx_EventHandler.DispatchLocalPlayerStateChange(PlayerState.Idle, PlayerState.Crouching);
        });
        Steps(game, 3f);
        Assert.Equal(vx_Crosshair.DefaultSize - crosshair.OnCrouchReduce, Size(), 1);
    }

    [Fact]
    public void The_crosshair_takes_the_guns_spread_and_shape_and_stays_hidden_while_blocked()
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            vx_Crosshair crosshair = vx_Crosshair.Build(Canvas());
            var sniperShape = new SceneObject("Sniper shape").AddComponent<vx_UCrosshairInfo>();
            // Only the sniper type gets a shape of its own. The pistol has no entry and falls back
            // to the generic crosshair, and at each change the shape not in use must be inactive.
            crosshair.weaponCrosshairs.Add(new vx_Crosshair.WeaponCrosshair { gunType = GunType.Sniper, crosshair = sniperShape });
            var gun = new SceneObject("Gun").AddComponent<vx_Gun>();
            gun.CrossHairScale = 6f;

            crosshair.SetupCrosshairForWeapon(GunType.Sniper);
            Assert.Same(sniperShape, crosshair.Current);
            Assert.False(crosshair.genericCrosshair!.SceneObject.ActiveSelf);
            crosshair.SetupCrosshairForWeapon(GunType.Pistol);
            Assert.Same(crosshair.genericCrosshair, crosshair.Current);
            Assert.False(sniperShape.SceneObject.ActiveSelf);
            // Clearing the scale and the list of shapes leaves the gun as the only source of the
            // result: its CrossHairScale of 6 becomes (6, 6).
            crosshair.extraScale = Vector2.Zero;
            crosshair.weaponCrosshairs.Clear();
            crosshair.SetupCrosshairForWeapon(gun);
            Assert.Equal(new Vector2(6f, 6f), crosshair.extraScale);

            // Block and the showCrosshair setting must each defeat Show(true) alone, so Block is
            // lifted before the setting is turned off.
            crosshair.Block = true;
            crosshair.Show(true);
            Assert.False(crosshair.IsShown);
            crosshair.Block = false;
            vx_GameData.CoreSettings.showCrosshair = false;
            crosshair.Show(true);
            Assert.False(crosshair.IsShown);
            vx_GameData.CoreSettings.showCrosshair = true;
            // The static call acts on the same crosshair as the instance does. It needs the
            // setting back on, and it leaves the crosshair shown so that the death event has
            // something to hide.
            vx_CrosshairBase.SetActive(true);
            Assert.True(crosshair.IsShown);
            vx_EventHandler.DispatchPlayerLocalDeathEvent();
            Assert.False(crosshair.IsShown);
        });
    }

    [Fact]
    public void The_hit_marker_plays_for_its_duration_red_for_a_kill()
    {
        using HeadlessEngine game = Game();
        vx_Crosshair crosshair = game.In(() => vx_Crosshair.Build(Canvas()));
        game.Step(Dt);
        Assert.Equal(0f, game.In(() => crosshair.HitMarkerAlpha));

        game.Do(() => crosshair.OnHit(letal: true));
        // At 0.2 s the marker is partway through its run, so it must be both visible and larger
        // than its resting size.
        Steps(game, 0.2f);
        Assert.True(game.In(() => crosshair.HitMarkerAlpha) > 0.5f);
        Assert.True(game.In(() => crosshair.HitMarkerRoot!.SizeDelta.X) > vx_Crosshair.HitMarkerSize);
        Color tick = game.In(() => crosshair.HitMarkerRoot!.GetComponentInChildren<Image>()!.Color);
        Assert.Equal(crosshair.LetalHitMarkerColor, tick);
        // A whole Duration on top of the 0.2 s already run passes the end of the effect, so alpha
        // and size must be back at their resting values exactly, not just near them.
        Steps(game, crosshair.Duration);
        Assert.Equal(0f, game.In(() => crosshair.HitMarkerAlpha));
        Assert.Equal(vx_Crosshair.HitMarkerSize, game.In(() => crosshair.HitMarkerRoot!.SizeDelta.X));
    }

    [Fact]
    public void The_damage_arrow_points_to_the_side_of_the_screen_the_hit_came_from_and_a_zero_point_changes_nothing()
    {
        using HeadlessEngine game = Game();
        game.Do(() =>
        {
            // The side a point lies on is the side the camera draws it on.
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            // The camera stands away from the origin and is turned by 30 degrees, so an angle
            // worked out from world axes, or without subtracting the eye's position, would come
            // out wrong.
            camera.Transform.SetPositionAndRotation(new Vector3(2f, 1.6f, -3f), Quat.Euler(0f, 30f, 0f));
            Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
            Vector3 right = eye + camera.Transform.Right * 5f;
            // The half unit forward brings the point in front of the camera, as a point level with
            // the eye has no usable screen position. It shows that this side really is the right
            // half of the screen.
            Assert.True(camera.WorldToScreenPoint(right + forward * 0.5f).X > camera.PixelWidth / 2f);
            // Angles are 0 straight ahead, negative to the right and positive to the left. Five
            // units right and five ahead give -45.
            Assert.Equal(-90f, vx_DamageIndicator.ArrowAngle(eye, forward, right), 1);
            Assert.Equal(-45f, vx_DamageIndicator.ArrowAngle(eye, forward, right + forward * 5f), 1);
            Assert.Equal(90f, vx_DamageIndicator.ArrowAngle(eye, forward, eye - camera.Transform.Right * 5f), 1);
            Assert.Equal(0f, vx_DamageIndicator.ArrowAngle(eye, forward, eye + forward * 5f), 1);
            // A point straight behind may come out as 180 or -180, so the sign is dropped.
            Assert.Equal(180f, MathF.Abs(vx_DamageIndicator.ArrowAngle(eye, forward, eye - forward * 5f)), 1);

            vx_DamageIndicator indicator = vx_DamageIndicator.Build(Canvas());
            // Despite its name, Direction carries the point the hit came from. Zero means there is
            // no such point: the idle arrow stays invisible here, and further down a zero sent
            // after a real hit must keep the stored point.
            indicator.SetHit(new vx_DamageIndicatorBase.HitInfo { Actor = "bo", Direction = Vector3.Zero });
            Assert.Equal(0f, indicator.CurrentAlpha);
            indicator.SetHit(new vx_DamageIndicatorBase.HitInfo { Actor = "bo", Direction = right });
            Assert.Equal(vx_DamageIndicator.StartAlpha, indicator.CurrentAlpha);
            indicator.SetHit(new vx_DamageIndicatorBase.HitInfo { Actor = "bo", Direction = Vector3.Zero });
            Assert.Equal(right, indicator.AttackDirection);
            // A spawn clears the arrow at once, without a frame in between.
            vx_EventHandler.DispatchPlayerLocalSpawnEvent();
            Assert.Equal(0f, indicator.CurrentAlpha);
        });
    }

    /// <summary>
    /// The target is the share of health missing, but at least 0.25: 90 of 100 would give 0.1 and
    /// is raised to 0.25, 40 of 100 gives 0.6, and 50 of 200 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(90, 100, 0.25f)]
    [InlineData(40, 100, 0.6f)]
    [InlineData(50, 200, 0.75f)]
    public void The_wound_wash_is_as_deep_as_the_wound_and_a_quarter_at_least(int health, int max, float target)
    {
        using HeadlessEngine game = Game();
        vx_DamageScreen screen = game.In(() => vx_DamageScreen.Build(Canvas()));
        game.Step(Dt);
        game.Do(() =>
        {
            // Full health goes first, so that the second event is a drop from a known level.
            vx_EventHandler.Player.onLocalHealthChanged!.Invoke(max, max);
            vx_EventHandler.Player.onLocalHealthChanged!.Invoke(health, max);
        });
        Assert.Equal(target, game.In(() => screen.TargetAlpha), 3);
        // The delay outlasts this second, so the target must stay put while the visible alpha
        // climbs to within a tenth of it.
        Steps(game, 1f);
        Assert.Equal(target, game.In(() => screen.TargetAlpha), 3);
        Assert.True(game.In(() => screen.alphaCanvas!.Alpha) > target * 0.9f, "the wash shows while the delay runs");

        // A single point regained is enough to end the delay, which is why a tenth of a second
        // later the target is already lower.
        game.Do(() => vx_EventHandler.Player.onLocalHealthChanged!.Invoke(health + 1, max));
        Steps(game, 0.1f);
        Assert.True(game.In(() => screen.TargetAlpha) < target, "a rise of health starts the fade at once");
        Steps(game, 1f);
        Assert.Equal(0f, game.In(() => screen.alphaCanvas!.Alpha));
    }

    [Fact]
    public void A_flash_of_no_strength_shows_nothing_and_a_full_one_blinds_then_fades_out()
    {
        using HeadlessEngine game = Game();
        vx_FlashbangUI flash = game.In(() => vx_FlashbangUI.Build(Canvas()));
        game.Step(Dt);
        Assert.Same(flash, game.In(() => vx_FlashbangUI.Instance));

        game.Do(() => flash.DoFlash(0f, null, 7f, 2f));
        Assert.False(game.In(() => flash.IsShowing));

        // With a strength of 0.5 and times of 2 and 2, the checks fall at 0.9 s, still fully
        // blind, at 1.5 s, partly faded, and at 2.2 s, gone.
        game.Do(() => flash.DoFlash(0.5f, new Texture2D(4, 4, new Color32(10, 20, 30, 255)), 2f, 2f));
        Assert.True(game.In(() => flash.IsShowing));
        Assert.Equal((1f, vx_FlashbangUI.FrameAlphaStart), game.In(() => (flash.flashAlpha!.Alpha, flash.frameAlpha!.Alpha)));
        Steps(game, 0.9f);
        Assert.Equal(1f, game.In(() => flash.flashAlpha!.Alpha));
        Steps(game, 0.6f);
        float fading = game.In(() => flash.flashAlpha!.Alpha);
        Assert.True(fading is > 0f and < 1f, $"the flash fades after the blind time: {fading}");
        Steps(game, 0.7f);
        Assert.False(game.In(() => flash.IsShowing));

        game.Do(() => flash.DoFlash(1f, null, 7f, 2f));
        // Death has to end a flash that has only just begun; no frame runs between the two calls.
        game.Do(vx_EventHandler.DispatchPlayerLocalDeathEvent);
        Assert.False(game.In(() => flash.IsShowing));
    }

    [Fact]
    public void A_landed_hit_plays_the_attackers_hit_marker_and_points_the_victims_arrow_at_its_origin()
    {
        // Cid shares ana's team and takes no part in the hits, so his widgets show whether an
        // effect reaches a client it isn't meant for.
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        // Instance is read inside the given client, which yields that client's own widget.
        vx_Crosshair Crosshair(MatchClient c) => c.In(() => (vx_Crosshair)vx_CrosshairBase.Instance!);
        vx_DamageIndicator Arrow(MatchClient c) => c.In(() => (vx_DamageIndicator)vx_DamageIndicatorBase.Instance!);
        vx_Crosshair onAna = Crosshair(ana), onCid = Crosshair(cid);
        vx_DamageIndicator onBen = Arrow(ben), arrowOnAna = Arrow(ana);

        p.Hit(ana, ben, 30);
        // Both effects fade by themselves, so one condition waits for the moment when both are
        // visible.
        p.Room.UntilDelivered(() => ana.In(() => onAna.HitMarkerAlpha) > 0f && ben.In(() => onBen.CurrentAlpha) > 0f,
            "ana's hit marker plays and ben's arrow shows");

        Assert.Equal(Vector3.One, ben.In(() => onBen.AttackDirection));
        Assert.Equal(onAna.HitMarkerColor, ana.In(() => onAna.HitMarkerRoot!.GetComponentInChildren<Image>()!.Color));
        // Once every client has ben at 70, the hit has arrived everywhere, so the zeros checked
        // next can't be due to a message still on its way.
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ben.Actor)!.GetHealth() == 70), "every client has ben at 70");
        Assert.Equal(0f, cid.In(() => onCid.HitMarkerAlpha));
        Assert.Equal(0f, ana.In(() => arrowOnAna.CurrentAlpha));

        // The first hit left ben at 70, so this one takes the rest and kills him, which turns
        // ana's marker to the lethal colour.
        p.Hit(ana, ben, 70);
        p.Room.UntilDelivered(() => ana.In(() => onAna.HitMarkerRoot!.GetComponentInChildren<Image>()!.Color) == onAna.LetalHitMarkerColor,
            "the killing hit plays the red marker");
    }

    [Fact]
    public void In_the_arena_a_shot_widens_the_crosshair_and_takes_a_bullet_off_the_display_and_a_reload_shows_until_done()
    {
        using var arena = new ArenaPlayer();
        vx_Gun gun = arena.Hub.gunManager!.GetCurrentWeapon()!;
        var display = (vx_EquippedWeaponUI)vx_EquippedWeaponUIBase.Instance!;
        var crosshair = (vx_Crosshair)vx_CrosshairBase.Instance!;
        var warning = EngineObject.FindFirst<vx_AmmoIndicatorUI>()!;
        // The press below needs a gun that may already fire, so the test waits up to 5 s for that.
        Assert.True(arena.RunUntil(() => gun.FiringAllowed, 5f));
        int magazine = gun.bulletsLeft;
        Assert.Equal(magazine.ToString(System.Globalization.CultureInfo.InvariantCulture), display.AmmoText!.Value);
        Assert.Equal(vx_EquippedWeaponUI.FireTypeName(gun.GetFireType()), display.FireTypeText!.Value);
        Assert.True(crosshair.IsShown, "the spawn shows the crosshair");
        float rest = crosshair.RootContent!.SizeDelta.X;
        // With a gun in hand the resting width is the default size plus the gun's CrossHairScale.
        Assert.Equal(vx_Crosshair.DefaultSize + gun.CrossHairScale, rest, 1);

        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        // The press spans one step and is then released by both the flag and the click-up call, as
        // a finger on the touch button would do it.
        touch.FireDown = true;
        touch.OnFireClicked();
        arena.Step();
        touch.FireDown = false;
        touch.OnFireClickUp();
        Assert.True(arena.RunUntil(() => gun.bulletsLeft < magazine, 2f), "the gun fires");
        Assert.True(crosshair.RootContent.SizeDelta.X > rest + 5f, "the shot widens the crosshair");
        // The display gets one more step to take up the new count, which is then compared with the
        // gun's present count and not with a fixed number.
        arena.Step();
        Assert.Equal(gun.bulletsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), display.AmmoText.Value);

        // Sets the count directly instead of firing down to it. The warning follows in the next
        // step, provided three bullets are within a third of the clip.
        gun.bulletsLeft = 3;
        arena.Step();
        Assert.True(warning.indicatorText!.Enabled, "three bullets left of a full clip warn");
        gun.OnReload();
        // OnReload doesn't start the reload at once, so the test waits for isReloading before it
        // looks at the display. While it runs, the fire mode's place shows the Reloading text.
        Assert.True(arena.RunUntil(() => gun.isReloading, 2f), "the reload starts after its short delay");
        arena.Step();
        Assert.Equal(vx_EquippedWeaponUI.Reloading, display.FireTypeText.Value);
        Assert.False(warning.indicatorText.Enabled, "no warning while the gun reloads");
        // The extra 2 s are only slack for the wait; the check is that the reload ends within it.
        Assert.True(arena.RunUntil(() => !gun.isReloading, gun.ReloadTime + 2f));
        arena.Step();
        Assert.Equal(vx_EquippedWeaponUI.FireTypeName(gun.GetFireType()), display.FireTypeText.Value);
        Assert.Equal(gun.bulletsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), display.AmmoText.Value);
        Assert.False(warning.indicatorText.Enabled);
    }

    [Fact]
    public void The_kill_cam_card_names_the_killer_and_his_weapon_and_counts_the_respawn_down_to_zero()
    {
        using HeadlessEngine game = Game();
        vx_KillCamUI card = game.In(() => vx_KillCamUI.Build(Canvas()));
        game.Step(Dt);
        // The respawn time and the weapon name come from the game's data, so the expected texts
        // follow those settings.
        float respawn = game.In(() => vx_GameData.CoreSettings.PlayerRespawnTime);
        string rifle = game.In(() => vx_GameData.Instance!.AllWeapons[0].Name.ToUpperInvariant());

        // The name carries markup and a "(die)" ending. The ending must be cut off and the rest
        // escaped, so that a player's name is shown as typed and can't style the card.
        game.Do(() => card.Show(new vx_KillCamBase.KillCamInfo { TargetName = "<b>Vex</b>(die)", GunID = 0 }));
        game.Step(Dt);

        game.Do(() =>
        {
            Assert.True(card.content!.ActiveSelf);
            Assert.Equal(RichText.Escape("<b>Vex</b>"), card.KillerNameText!.Value);
            Assert.Equal(rifle, card.GunNameText!.Value);
            Assert.EndsWith("\n" + RichText.Escape("<b>Vex</b>"), card.KillCamSpectatingText!.Value, StringComparison.Ordinal);
            // One frame has passed and the seconds are cut to whole numbers, so the text already
            // stands one lower: a time of 5 s would leave 4.98 and read 4.
            Assert.Equal($"RESPAWN IN: {(int)respawn - 1}", card.respawnCountdown!.Value);
            Assert.Equal(string.Empty, card.KillerHealthText!.Value);
        });

        // The camera moving on to another body changes the names only.
        game.Do(() => card.Show(new vx_KillCamBase.KillCamInfo { TargetName = "ana", GunID = -1, IsTargetChangeOnly = true }));
        game.Do(() =>
        {
            Assert.Equal("ana", card.KillerNameText!.Value);
            Assert.Equal(rifle, card.GunNameText!.Value);
        });

        // Runs a second past the respawn time, so the countdown must stop at 0 and not go below
        // it.
        Steps(game, respawn + 1f);
        game.Do(() => Assert.Equal("RESPAWN IN: 0", card.respawnCountdown!.Value));
        game.Do(card.Hide);
        game.Do(() => Assert.False(card.content!.ActiveSelf));
    }

    [Fact]
    public void The_heads_up_widgets_and_the_minimap_allocate_nothing_per_frame_while_they_animate()
    {
        using HeadlessEngine game = Game();
        vx_MiniMapEntity item = game.In(() =>
        {
            // The widgets look for the local player through the match manager, found once as in a map scene.
            new SceneObject("GameManager").AddComponent<vx_GameManager>();
            Transform canvas = Canvas();
            vx_Crosshair crosshair = vx_Crosshair.Build(canvas);
            crosshair.Show(true);
            vx_DamageIndicator.Build(canvas);
            vx_DamageScreen.Build(canvas);
            vx_PlayerHealthUI.Build(canvas);
            vx_EquippedWeaponUI.Build(canvas);
            vx_AmmoIndicatorUI.Build(canvas);
            vx_MiniMap map = vx_MiniMap.Build(canvas);
            map.UpdateRate = 1;
            // The map gets a target to follow and the entity gets this map as its owner, so that
            // the minimap has an icon to keep up to date during the measurement.
            map.SetTarget(new SceneObject("Target").Transform);
            var body = new SceneObject("Body");
            body.Transform.Position = new Vector3(5f, 0f, 5f);
            var entity = body.AddComponent<vx_MiniMapEntity>();
            entity.Target = body.Transform;
            entity.ChangeMiniMapOwner(map);
            return entity;
        });
        // Half a second of frames lets work done only once happen before anything is counted.
        Steps(game, 0.5f);
        // Sets the effects going together: aiming, a hit marker, an arrow, a drop from 100 to 60
        // for the wound wash, and a moved map icon. It is called before the measurement, so
        // whatever these triggers allocate isn't counted.
        void Animate()
        {
            game.Do(() =>
            {
                vx_CrosshairBase.Instance!.OnAim(true);
                vx_CrosshairBase.Instance.OnHit(false);
                vx_DamageIndicatorBase.Instance!.SetHit(new vx_DamageIndicatorBase.HitInfo("bo", Vector3.One));
                vx_EventHandler.Player.onLocalHealthChanged!.Invoke(100, 100);
                vx_EventHandler.Player.onLocalHealthChanged!.Invoke(60, 100);
                item.Transform.Position += Vector3.UnitX;
            });
        }
        Animate();
        // Only the stepping is measured; a round is ten frames, 0.2 s of play.
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 10; i++)
                game.Step(Dt);
        });

        Assert.Equal(0, allocated);
        // A hidden icon would have given the minimap less to do, so this makes sure that the zero
        // was measured with the icon on show.
        Assert.True(game.In(() => item.IconVisible));
    }
}
