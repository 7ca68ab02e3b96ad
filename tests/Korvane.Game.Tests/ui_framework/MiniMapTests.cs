/*
 * Checks the minimap's zoom, icon placement, icon looks and colours in a headless engine without
 * an input rig. Tests that need a scene create a Map, which builds the minimap and the target it
 * follows; they add entities through Item, step simulated time and read the icons back. Reads and
 * changes of engine state go mainly through Game.In and Game.Do. Two tests need no engine: the
 * team-mate bot table and the position arithmetic. Icons and camera catch up while frames run, so
 * a Step belongs between a change and its check.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The minimap kit: its zoom, where its items' icons sit, and the look of players and bots.</summary>
public class MiniMapTests
{
    /// <summary>
    /// Seconds per simulated frame, so Step(1f) runs 50 frames.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Owns the engine; Dispose ends it together with the scene a test built.
    /// </summary>
    private sealed class Map : IDisposable
    {
        public Map()
        {
            Game = new HeadlessEngine();
            (MiniMap, Target) = Game.In(() =>
            {
                new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
                vx_MiniMap map = vx_MiniMap.Build(UiBuilder.Canvas("HUD", new Vector2(1280f, 720f)).Transform);
                // With smoothing off, the map's turn can be compared with exact angles after a
                // short step.
                map.UpdateRate = 1;
                map.SmoothRotation = false;
                var target = new SceneObject("Target");
                map.SetTarget(target.Transform);
                return (map, target.Transform);
            });
            // A second of frames lets the map settle before a test takes its first reading.
            Step(1f);
        }

        public HeadlessEngine Game { get; }

        public vx_MiniMap MiniMap { get; }

        public Transform Target { get; }

        /// <summary>
        /// Target, type and side are set before the item is given to the map, and within a single
        /// call, so no frame sees it half configured.
        /// </summary>
        public vx_MiniMapEntity Item(string name, Vector3 position, IconType type = IconType.General, bool mate = false) => Game.In(() =>
        {
            var body = new SceneObject(name);
            body.Transform.Position = position;
            var item = body.AddComponent<vx_MiniMapEntity>();
            item.Target = body.Transform;
            item.m_IconType = type;
            item.isTeamMate = mate;
            item.ChangeMiniMapOwner(MiniMap);
            return item;
        });

        /// <summary>
        /// Expects the icon to exist, so tests step at least once after Item before they ask.
        /// </summary>
        public Vector2 IconAt(vx_MiniMapEntity item) => Game.In(() => item.Icon!.RectTransform.AnchoredPosition);

        public void Step(float seconds)
        {
            // Rounds before the cast, because a float quotient can fall just short of a whole
            // number and would lose a frame: 0.2 s has to give 10.
            for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
                Game.Step(Dt);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Zooming_in_shows_less_of_the_level_larger_and_the_zoom_stays_within_its_bounds()
    {
        using var m = new Map();
        vx_MiniMap map = m.MiniMap;
        Assert.Equal(map.DefaultHeight, m.Game.In(() => map.Zoom));
        // Six metres off the centre, so the icon has a distance that zooming can stretch.
        vx_MiniMapEntity item = m.Item("Crate", new Vector3(6f, 0f, 0f));
        m.Step(2f);
        float before = m.IconAt(item).Length();

        m.Game.Do(() => map.ChangeZoom(zoomIn: true));
        // One zoom step takes scrollSensitivity off the height; a smaller height shows less
        // ground, and the zoom ratio rises above 1.
        Assert.Equal(map.DefaultHeight - map.scrollSensitivity, m.Game.In(() => map.Zoom));
        Assert.True(m.Game.In(() => map.GetZoomRatio()) > 1f);
        m.Step(2f);
        // The camera eases towards the new zoom, so its size is compared after two seconds and to
        // one decimal.
        Assert.Equal(map.Zoom, m.Game.In(() => map.MapCamera!.OrthographicSize), 1);
        float zoomedIn = m.IconAt(item).Length();
        Assert.True(zoomedIn > before * 1.05f, $"zooming in moves the item away from the centre: {before} then {zoomedIn}");

        m.Game.Do(() =>
        {
            // Forty steps are enough to run into the limit, also across the whole range on the way
            // back out.
            for (int i = 0; i < 40; i++)
                map.ChangeZoom(zoomIn: true);
            Assert.Equal(map.MinZoom, map.Zoom);
            for (int i = 0; i < 40; i++)
                map.ChangeZoom(zoomIn: false);
            Assert.Equal(map.MaxZoom, map.Zoom);
            // In global mode a zoom step is ignored, so the height stays at the maximum.
            map.mapMode = MiniMapMapType.Global;
            map.ChangeZoom(zoomIn: true);
            Assert.Equal(map.MaxZoom, map.Zoom);
            map.mapMode = MiniMapMapType.Local;
            // With saving on, a zoom step also writes the new height to the preferences. It starts
            // from the maximum, so one step less is expected.
            map.saveZoomInRuntime = true;
            map.ChangeZoom(zoomIn: true);
            Assert.Equal(map.MaxZoom - map.scrollSensitivity, Prefs.GetFloat(vx_MiniMap.MMHeightKey));
        });
    }

    [Fact]
    public void Items_sit_where_the_map_camera_sees_them_turning_with_the_target_and_stay_on_the_border_off_the_map()
    {
        using var m = new Map();
        vx_MiniMap map = m.MiniMap;
        float half = m.Game.In(() => map.FrameSize.X) / 2f;
        // The default height is the camera's half extent, so it covers half the frame; this is the
        // number of canvas units a metre takes.
        float metre = half / map.DefaultHeight;
        vx_MiniMapEntity east = m.Item("East", new Vector3(10f, 0f, 0f));
        // Its height of 3 m must not shift the icon, as the map looks straight down.
        vx_MiniMapEntity north = m.Item("North", new Vector3(0f, 3f, 15f));
        vx_MiniMapEntity far = m.Item("Far", new Vector3(500f, 0f, 0f));
        m.Step(0.5f);

        Assert.Equal(new Vector2(10f * metre, 0f), m.IconAt(east), new Vector2Comparer(0.5f));
        Assert.Equal(new Vector2(0f, 15f * metre), m.IconAt(north), new Vector2Comparer(0.5f));
        Vector2 border = m.IconAt(far);
        // An icon off the map is pulled in by half its size, so it sits whole inside the frame.
        // The size may be read from the east item because both have the same icon type.
        Assert.Equal(half - east.iconData.OffScreenSize / 2f, border.X, 1);
        Assert.True(m.Game.In(() => far.IconVisible));

        // The map turns with the target: facing east, what lies east is straight ahead, at the top.
        m.Game.Do(() => m.Target.Rotation = Quat.Euler(0f, 90f, 0f));
        m.Step(0.5f);
        // What lay north now lies to the left of the target, hence the negative x.
        Assert.Equal(new Vector2(0f, 10f * metre), m.IconAt(east), new Vector2Comparer(0.5f));
        Assert.Equal(new Vector2(-15f * metre, 0f), m.IconAt(north), new Vector2Comparer(0.5f));

        // Following the target, the map keeps it at the centre.
        m.Game.Do(() => m.Target.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quaternion.Identity));
        m.Step(0.5f);
        // The target now stands where the east item is, so that icon moves to the middle.
        Assert.Equal(Vector2.Zero, m.IconAt(east), new Vector2Comparer(0.5f));
    }

    [Theory]
    [InlineData(IconType.Bot, true, true)]
    [InlineData(IconType.Bot, false, false)]
    [InlineData(IconType.Player, true, false)]
    [InlineData(IconType.General, true, false)]
    public void Only_a_bot_on_the_local_team_is_a_team_mate_bot(IconType type, bool mate, bool expected)
    {
        // Made without a scene object, as the answer depends on these two fields alone.
        var item = new vx_MiniMapEntity { m_IconType = type, isTeamMate = mate };
        Assert.Equal(expected, item.isTeamMateBot());
    }

    [Fact]
    public void Players_and_bots_take_the_team_mate_or_enemy_look_and_an_enemy_shows_only_after_it_fires()
    {
        using var m = new Map();
        vx_MiniMapData data = m.Game.In(() => vx_MiniMapData.Instance);
        // The data is one shared object, so a change made through it below reaches the entities on
        // the map.
        Assert.Same(data, m.Game.In(() => vx_MiniMapData.Instance));
        vx_MiniMapEntity mateBot = m.Item("Bot", new Vector3(4f, 0f, 4f), IconType.Bot, mate: true);
        vx_MiniMapEntity enemy = m.Item("Enemy", new Vector3(-4f, 0f, 4f), IconType.Player, mate: false);
        m.Step(0.2f);

        Assert.Same(data.teamMateIcon, mateBot.iconData);
        Assert.Same(data.enemyIcon, enemy.iconData);
        Assert.Equal(data.enemyIcon.Color, m.Game.In(() => enemy.Icon!.Color));
        Assert.True(m.Game.In(() => mateBot.IconVisible));
        Assert.False(m.Game.In(() => enemy.IconVisible), "an enemy that has not fired is not on the map");
        m.Game.Do(enemy.Reveal);
        m.Step(0.2f);
        Assert.True(m.Game.In(() => enemy.IconVisible));
        // Runs 0.2 s past the reveal time, so the enemy must be hidden again. Checking right at
        // the limit would hang on rounding.
        m.Step(data.revealTime + 0.2f);
        Assert.False(m.Game.In(() => enemy.IconVisible));
        // With the rule switched off, the enemy shows without having fired.
        m.Game.Do(() => data.showEnemysWhenFire = false);
        m.Step(0.2f);
        Assert.True(m.Game.In(() => enemy.IconVisible));
        // Hiding an icon by hand wins even over a team mate's right to be shown.
        m.Game.Do(() => mateBot.SetActiveIcon(false));
        m.Step(0.2f);
        Assert.False(m.Game.In(() => mateBot.IconVisible));
    }

    [Fact]
    public void The_players_marker_draws_over_a_team_mate_standing_on_the_same_spot()
    {
        using var m = new Map();
        // Placed where the target stands, so both icons fall on the frame's centre and the drawing
        // order decides which one is seen.
        vx_MiniMapEntity mate = m.Item("Mate", Vector3.Zero, IconType.Player, mate: true);
        m.Step(0.5f);
        Assert.Equal(Vector2.Zero, m.IconAt(mate), new Vector2Comparer(1f));
        // A canvas draws in hierarchy order: what comes later among the frame's children is drawn over what came before.
        var (marker, icons) = m.Game.In(() =>
        {
            Transform frame = m.MiniMap.FrameRoot!.Transform;
            // Climbs to the ancestor directly under the frame, because sibling indices compare
            // only between children of one parent. The start must lie below the frame, or the
            // climb runs out of parents.
            int Layer(Transform t)
            {
                while (t.Parent != frame)
                    t = t.Parent!;
                return t.SiblingIndex;
            }
            return (Layer(frame.FindDescendant("Player")!), Layer(mate.Icon!.Transform));
        });
        Assert.True(marker > icons, $"the marker lies under the frame's child {marker}, the team-mate's icon under child {icons}");
    }

    /// <summary>
    /// The last two numbers are the weights of ground and empty colour: 1 - a and a. An alpha of
    /// 0.25 gives 0.75 and 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.25f, 0.75f, 0.25f)] // the kit's translucent black darkens the frame's ground
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)] // a clear empty space shows the ground alone
    [InlineData(1f, 0f, 0f, 1f, 0f, 1f)] // an opaque one hides it
    public void Where_the_level_leaves_the_picture_empty_the_frames_ground_shows_through_the_empty_space_colour(
        float r, float g, float b, float a, float ground, float empty)
    {
        using var m = new Map();
        vx_MiniMap map = m.MiniMap;
        var emptySpace = new Color(r, g, b, a);
        Color clear = m.Game.In(() =>
        {
            // A row equal to the map's own colour reads the camera as it was built; the others
            // need SetUpCamera to bring the new colour to it.
            if (emptySpace != map.emptySpaceColor)
            {
                map.emptySpaceColor = emptySpace;
                map.SetUpCamera();
            }
            return map.MapCamera!.BackgroundColor;
        });
        // The blend ends up opaque whatever the alpha of its two parts.
        Color expected = (map.backgroundColor * ground + emptySpace * empty).WithAlpha(1f);
        Assert.True(Vector4.Distance(expected, clear) < 1e-4f, $"cleared to {clear}, expected {expected}");
        // Apart from the exact blend, this rules out a picture that is close to black.
        Assert.True(clear.R + clear.G + clear.B > 0.3f, $"cleared to {clear}: black around the level");
    }

    [Fact]
    public void The_map_position_of_a_viewport_point_is_measured_from_the_frames_centre_and_a_border_clamp_says_so()
    {
        // (0 - 0.5) * 180 = -90 and (0.75 - 0.5) * 180 = 45; the depth of 3 is dropped.
        Assert.Equal(new Vector3(-90f, 45f, 0f), vx_MiniMapUtils.CalculateMiniMapPosition(new Vector3(0f, 0.75f, 3f), new Vector2(180f, 180f)));
        Assert.Equal(new Vector3(0f, 0f, 0f), vx_MiniMapUtils.CalculateMiniMapPosition(new Vector3(0.5f, 0.5f, 0f), new Vector2(200f, 100f)));
        Assert.Equal(5f, vx_MiniMapUtils.ClampBorders(9f, -5f, 5f, out bool clamped));
        Assert.True(clamped);
        // Reuses the flag left true by the call above, so it must be written on this path too.
        Assert.Equal(2f, vx_MiniMapUtils.ClampBorders(2f, -5f, 5f, out clamped));
        Assert.False(clamped);
    }

    /// <summary>
    /// Equality by distance, since icon positions come out of float arithmetic; the constant hash
    /// keeps equal values hashing alike.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
