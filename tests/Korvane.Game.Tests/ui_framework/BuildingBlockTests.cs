/*
 * Tests small user interface parts one by one: a row list, a team look, a screen-edge icon, letter
 * spacing, an empty-list text and a drag area. Each test creates its own headless engine, builds
 * the scene objects in code inside Do or In, and checks the component's fields directly. Frames
 * are stepped where a result only appears with time, such as destroyed rows disappearing or a drag
 * direction running out.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The small pieces the framework's screens are built from.</summary>
public class BuildingBlockTests
{
    /// <summary>
    /// The template carries a Text so that its copies can be fetched by that type and counted at
    /// the end. It sits under the panel, where the copies go as well.
    /// </summary>
    private static (SceneObject Template, Transform Panel) Rows()
    {
        var panel = new SceneObject("Panel");
        var template = new SceneObject("Row");
        template.AddComponent<Text>();
        template.Transform.SetParent(panel.Transform, false);
        return (template, panel.Transform);
    }

    [Fact]
    public void A_pool_of_three_rows_hands_them_out_as_a_ring_and_a_plain_list_grows_until_cleared()
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            (SceneObject template, Transform panel) = Rows();
            var pool = new UIListHandler { PoolList = true, PoolCount = 3, Prefab = template, Panel = panel };
            // A pool has no rows to hand out before Initialize, so asking early throws.
            Assert.Throws<InvalidOperationException>(() => pool.Instantiate());
            // The second call must add nothing: the count stays at three rather than six.
            pool.Initialize();
            pool.Initialize();
            Assert.Equal(3, pool.Count);
            Assert.False(template.ActiveSelf);
            Assert.All(pool.Rows, r => Assert.False(r.ActiveSelf));
            // Four requests on three rows wrap round, so the fourth gets row 0 again. Current is
            // the next position to hand out, which is 1 after that.
            SceneObject[] handed = Enumerable.Range(0, 4).Select(_ => pool.Instantiate()).ToArray();
            Assert.Equal(new[] { pool.Rows[0], pool.Rows[1], pool.Rows[2], pool.Rows[0] }, handed);
            Assert.All(pool.Rows, r => Assert.True(r.ActiveSelf));
            Assert.Equal(1, pool.Current);

            var list = new UIListHandler { Prefab = template, Panel = panel };
            list.Initialize();
            // A list without a pool does not become initialized, yet it can still make rows, one
            // new copy for each request.
            Assert.False(list.IsInitialize);
            Text first = list.InstatiateAndGet<Text>()!;
            list.Instantiate();
            list.Instantiate();
            Assert.Equal((3, 3), (list.Count, list.Current));
            Assert.Same(first.SceneObject, list.Rows[0]);
            Assert.Equal(panel, first.Transform.Parent);
            SceneObject[] made = list.Rows.ToArray();
            // Clearing removes the rows and resets the position, but the template must survive
            // because later rows are copied from it.
            list.Clear();
            Assert.Equal((0, 0), (list.Count, list.Current));
            Assert.True(template.IsAlive());
        });
        // Destroyed objects are gone only after a frame, so one is run before the remaining texts
        // are counted.
        game.Step(0.02f);
        // The template and the pool's rows are left; the plain list's rows are gone.
        game.Do(() => Assert.Equal(1 + 3, EngineObject.FindAll<Text>(includeInactive: true).Count));
    }

    [Theory]
    [InlineData(Team.Team1, true)]
    [InlineData(Team.Team2, true)]
    [InlineData(Team.None, false)]
    [InlineData(Team.All, false)]
    public void A_team_look_takes_the_team_records_colour_and_name_and_its_icon_only_for_the_two_teams(Team team, bool iconChanges)
    {
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            VEKTTeam record = VEKTTeam.Get(team)!;
            // The icon name differs per team, so the registered picture can only be found through
            // this team's record.
            record.Icon = "TeamIcon " + team;
            Sprite picture = Sprite.Create(new Texture2D(2, 2, new Color32(255, 255, 255, 255)));
            Sprite before = Sprite.Create(new Texture2D(2, 2, new Color32(0, 0, 0, 255)));
            Resources.Register(record.Icon, () => picture);
            var label = new SceneObject("Label");
            label.AddComponent<Text>();
            var icon = new SceneObject("Icon").AddComponent<Image>();
            icon.Sprite = before;
            var look = label.AddComponent<vx_GraphicTeamColor>();
            look.team = team;
            look.applyTeamName = true;
            look.toUpper = true;
            look.iconImg = icon;
            look.useIconAscentMonoColor = true;

            // Apply is called by hand once the fields are set, because the component was added
            // before it had a team or an icon.
            look.Apply();

            Text text = label.GetComponent<Text>()!;
            Assert.Equal(record.Name.ToUpperInvariant(), text.Value);
            Assert.Equal(record.TeamColor, text.Color);
            // None and All still give their name and colour to the text, but the image keeps its
            // old sprite and its white tint. Only the two playing teams replace both.
            Assert.Same(iconChanges ? picture : before, icon.Sprite);
            Assert.Equal(iconChanges ? record.GetLuminanceColor(1f) : Color.White, icon.Color);
        });
    }

    [Fact]
    public void An_edge_icon_over_an_object_to_the_side_stays_twelve_pixels_inside_the_screen()
    {
        // Screen height counts up from the bottom while the result counts down from the top: 720 -
        // 2000 = -1280 is raised to 12, and 5000 is lowered to 1280 - 12 = 1268. In the third case
        // the point is inside, so 200 simply becomes 520.
        Assert.Equal(new Vector2(1268f, 12f), vx_ClampIcon.Clamp(new Vector3(5000f, 2000f, 10f), 1280f, 720f, 12f));
        Assert.Equal(new Vector2(12f, 708f), vx_ClampIcon.Clamp(new Vector3(-40f, -3f, 10f), 1280f, 720f, 12f));
        Assert.Equal(new Vector2(640f, 520f), vx_ClampIcon.Clamp(new Vector3(640f, 200f, 10f), 1280f, 720f, 12f));

        using var game = new HeadlessEngine();
        vx_ClampIcon icon = game.In(() =>
        {
            DisplayState.For(game.Engine).SetHeadlessSize(1280, 720);
            var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Transform.Position = Vector3.Zero;
            vx_GameInput.IsCursorLocked = true;
            var target = new SceneObject("Target");
            // Thirty units sideways at a depth of five is far outside the view to the right but
            // level with the camera, so the icon belongs at the right edge, half-way up at 360.
            target.Transform.Position = new Vector3(30f, 0f, 5f);
            return target.AddComponent<vx_ClampIcon>();
        });
        // Headless there is no window to run the drawing pass; each frame runs it as a window would.
        void Frame()
        {
            game.Step(0.02f);
            game.Engine.DispatchImmediateDraw();
        }
        Frame();
        Rect drawn = game.In(() => icon.LastDrawn) ?? throw new InvalidOperationException("the icon to the side is not drawn");
        Assert.Equal((1280f - 12f, 360f), (drawn.X + drawn.Width / 2f, drawn.Y + drawn.Height / 2f));
        Assert.Equal(50f, drawn.Width);

        // The target is now behind the camera. Visibility is not worked out on every frame, so the
        // loop runs one frame more than the interval to be certain a check has happened.
        game.Do(() => icon.Transform.Position = new Vector3(0f, 0f, -5f));
        for (int i = 0; i < vx_ClampIcon.VisibilityInterval + 1; i++)
            Frame();
        Assert.Null(game.In(() => icon.LastDrawn));
        game.Do(() =>
        {
            // The target is in view again, so the free cursor is the only thing left that can hide
            // the icon.
            icon.Transform.Position = new Vector3(0f, 0f, 5f);
            vx_GameInput.IsCursorLocked = false;
        });
        for (int i = 0; i < vx_ClampIcon.VisibilityInterval + 1; i++)
            Frame();
        Assert.Null(game.In(() => icon.LastDrawn));
        // A non-static icon is drawn although the cursor is still free, and its time to live
        // starts to count. The loop runs two frames more than the division gives, to cover the
        // part lost in the cast and rounding of the frame times.
        game.Do(() => icon.isStatic = false);
        Frame();
        Assert.NotNull(game.In(() => icon.LastDrawn));
        for (int i = 0; i < (int)(icon.timeToLive / 0.02f) + 2; i++)
            Frame();
        Assert.False(game.In(() => icon.SceneObject.ActiveSelf), "the icon turns off after its time to live");
    }

    [Fact]
    public void Letter_spacing_scales_with_the_font_size_and_a_missing_text_is_a_warning()
    {
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        game.Do(() =>
        {
            var label = new SceneObject("Label");
            Text text = label.AddComponent<Text>();
            text.FontSize = 20;
            var style = label.AddComponent<vx_TextStyle>();
            // Spacing is a percentage of the font size: the default 7 at size 20 gives 1.4, and 15
            // gives 3. The last argument is the number of decimals compared.
            Assert.Equal(7f * 20f / 100f, text.CharacterSpacing, 4);
            style.Spacing = 15f;
            Assert.Equal(3f, text.CharacterSpacing, 4);
            // Without a Text beside it the style must only log a warning, so adding it here may
            // not throw.
            new SceneObject("Bare").AddComponent<vx_TextStyle>();
        });
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == vx_TextStyle.MissingText);
    }

    [Fact]
    public void The_empty_list_text_shows_only_in_an_empty_list_and_a_drag_area_reports_the_drags_direction_for_one_frame()
    {
        using var game = new HeadlessEngine();
        (SceneObject empty, SceneObject full) = game.In(() =>
        {
            var emptyList = new SceneObject("Empty list");
            var fullList = new SceneObject("Full list");
            // The full list has a row beside its text and the empty list has nothing but the text,
            // so the text itself must not count as content.
            new SceneObject("Row").Transform.SetParent(fullList.Transform, false);
            var a = new SceneObject("Nothing here");
            a.Transform.SetParent(emptyList.Transform, false);
            a.AddComponent<vx_EmptyPanelText>();
            var b = new SceneObject("Nothing here");
            b.Transform.SetParent(fullList.Transform, false);
            b.AddComponent<vx_EmptyPanelText>();
            return (a, b);
        });
        game.Step(0.02f);
        Assert.True(game.In(() => empty.ActiveSelf));
        Assert.False(game.In(() => full.ActiveSelf));

        vx_UIInputAxis axis = game.In(() => UiBuilder.Child<vx_UIInputAxis>(UiBuilder.Canvas("Pad", new Vector2(1280f, 720f)).Transform, "Area"));
        game.Do(() =>
        {
            // Thirty pixels straight up give a direction of length one, not thirty. The frame that
            // follows clears it, although the drag has not ended.
            axis.OnBeginDrag(new PointerEventData(null) { Position = new Vector2(100f, 100f) });
            axis.OnDrag(new PointerEventData(null) { Position = new Vector2(100f, 130f) });
            Assert.True(axis.isDown);
            Assert.Equal(Vector2.UnitY, axis.Direction);
        });
        game.Step(0.02f);
        Assert.Equal(Vector2.Zero, game.In(() => axis.Direction));
        game.Do(() =>
        {
            // The step is measured from the last position, (100, 130), which gives straight left;
            // measured from the start of the drag it would be diagonal.
            axis.OnDrag(new PointerEventData(null) { Position = new Vector2(70f, 130f) });
            Assert.Equal(-Vector2.UnitX, axis.Direction);
            axis.OnEndDrag(new PointerEventData(null) { Position = new Vector2(70f, 130f) });
            Assert.False(axis.isDown);
            Assert.Equal(Vector2.Zero, axis.Direction);
        });
    }
}
