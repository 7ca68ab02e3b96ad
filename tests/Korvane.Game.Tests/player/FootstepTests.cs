/*
 * Checks when a footstep is due, which sound it plays and how the ground under the foot gets its
 * surface tag. Most footstep tests build a floor and a foot with Feet, call the foot's methods
 * inside the engine through Do, and read the results through In. The tag comes from the floor
 * object or, where the ground is a terrain with a surface list, from the layer painted heaviest at
 * that spot. The last tests examine that terrain lookup without a foot.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

public class FootstepTests
{
    /// <summary>
    /// The rows centre on a walking speed of 4. Exactly 5 and exactly 3 are one metre away and
    /// still walk at 0.44 s; 5.01 shortens the interval to 0.34 s and 2.99 lengthens it to 0.54 s.
    /// </summary>
    [Theory]
    [InlineData(5.01f, 0.34f)]
    [InlineData(5f, 0.44f)]
    [InlineData(3f, 0.44f)]
    [InlineData(2.99f, 0.54f)]
    public void The_gait_of_the_speed_sets_the_next_interval_only_strictly_beyond_a_metre_from_walking(float speed, float interval)
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Metal"));
        game.Step(0.02f);

        game.Do(() => feet.UpdateStep(speed));

        Assert.Equal((interval, 1, "Metal"), game.In(() => (feet.nextRate, feet.StepsPlayed, feet.surfaceTag)));
    }

    [Fact]
    public void Steps_play_the_surfaces_sounds_fall_back_to_the_first_group_and_a_silent_or_airborne_foot_plays_none()
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Metal"));
        AudioClip[] metal = game.In(() => feet.footStepsLibrary!.GetGroupFor("Metal")!.StepSounds);
        AudioClip[] first = game.In(() => feet.footStepsLibrary!.Groups[0].StepSounds);

        game.Do(() => feet.DetectAndPlaySurface(false));
        Assert.Contains(game.In(() => feet.audioSource!.Clip)!, metal);
        // The library has no group for Carpet, so the clip must come from group 0; the flag raises
        // the pitch above 1.
        game.Do(() => feet.PlayStepForTag("Carpet", true));
        Assert.Contains(game.In(() => feet.audioSource!.Clip)!, first);
        Assert.InRange(game.In(() => feet.audioSource!.Pitch), 1.02f, 1.1f);

        game.Do(() =>
        {
            feet.SetSilent(true);
            feet.PlayStepForTag("Metal", false);
            feet.SetSilent(false);
            // The floor's top is at height 0, so at 9 m the foot finds no ground. With the silent
            // attempt before it, the count stays at the two steps already played.
            feet.Transform.Position = new Vector3(0f, 9f, 0f);
            feet.DetectAndPlaySurface(false);
        });
        Assert.Equal(2, game.In(() => feet.StepsPlayed));
    }

    [Fact]
    public void Timed_steps_come_once_per_interval()
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() => Feet("Wood"));
        // 100 frames are 2 s. At 0.44 s a step, steps at 0, 0.44, 0.88, 1.32 and 1.76 make five,
        // or four if the first one waits for an interval.
        for (int i = 0; i < 100; i++)
        {
            game.Do(() => feet.UpdateStep(4f));
            game.Step(0.02f);
        }

        Assert.InRange(game.In(() => feet.StepsPlayed), 4, 5);
    }

    [Theory]
    // where the foot stands on the 10 m terrain (grass west, gravel east, mud in the north-east corner), the tag heard
    [InlineData(-3f, -3f, "Grass")]
    [InlineData(3f, -3f, "Gravel")]
    [InlineData(4f, 4f, "")]
    public void On_a_terrain_the_layer_that_weighs_most_under_the_foot_names_the_surface_and_a_layer_without_an_entry_names_none(float x, float z, string tag)
    {
        using var game = new HeadlessEngine();
        vx_Footstep feet = game.In(() =>
        {
            // The floor's own tag is one that no row expects, so a right answer has to come from
            // the terrain.
            vx_Footstep made = Feet("Untagged");
            var ground = GameObjectNamed("Floor");
            Terrain terrain = ground.AddComponent<Terrain>();
            // The terrain's rectangle starts at its position, the floor's south-west corner.
            terrain.Transform.Position = new Vector3(-5f, -0.5f, -5f);
            // Moving the object took its collider along by (-5, 0, -5); this offset puts the box
            // back under the foot, and the sync makes physics see it.
            ground.GetComponent<BoxCollider>()!.Center = new Vector3(5f, 0f, 5f);
            Physics.SyncTransforms();
            terrain.Size = new Vector3(10f, 0f, 10f);
            terrain.SetLayers([new TerrainLayer { Name = "grass" }, new TerrainLayer { Name = "gravel" }, new TerrainLayer { Name = "mud" }], 10, 10);
            // Cells are 1 m wide and the ranges include both ends: grass fills columns 0 to 4,
            // gravel 5 to 9. In the corner cells 8 to 9 mud outweighs gravel by 0.7 to 0.3. A foot
            // at (4, 4) is 9 m from both edges, so it stands in cell (9, 9), on mud.
            terrain.Paint(0, 1f, 0, 0, 4, 9);
            terrain.Paint(1, 1f, 5, 0, 9, 9);
            terrain.Paint(1, 0.3f, 8, 8, 9, 9);
            terrain.Paint(2, 0.7f, 8, 8, 9, 9);
            var surfaces = ground.AddComponent<vx_TerrainSurfaces>();
            surfaces.terrainSurfaces.Add(new vx_TerrainSurfaces.TerrainSurface { Tag = "Grass", terrainLayer = terrain.Layers[0] });
            surfaces.terrainSurfaces.Add(new vx_TerrainSurfaces.TerrainSurface { Tag = "Gravel", terrainLayer = terrain.Layers[1] });
            made.Transform.Position = new Vector3(x, 0f, z);
            return made;
        });

        game.Do(() => feet.DetectAndPlaySurface(false));

        // A surface without a name still gets its step played.
        Assert.Equal((tag, 1), game.In(() => (feet.surfaceTag, feet.StepsPlayed)));
    }

    [Theory]
    // weights of three layers in the cell, the layer that counts
    [InlineData(0.2f, 0.5f, 0.3f, 1)]
    [InlineData(0.4f, 0.2f, 0.4f, 0)]
    [InlineData(0f, 0.3f, 0.3f, 1)]
    [InlineData(0f, 0f, 0f, 0)]
    public void The_dominant_layer_is_the_heaviest_the_lowest_of_equals_and_the_first_where_nothing_is_painted(float a, float b, float c, int layer)
    {
        using var game = new HeadlessEngine();
        var terrain = new SceneObject("Terrain").AddComponent<Terrain>();
        terrain.Size = new Vector3(4f, 0f, 4f);
        terrain.SetLayers([new TerrainLayer(), new TerrainLayer(), new TerrainLayer()], 2, 2);
        terrain.Paint(0, a, 1, 1, 1, 1);
        terrain.Paint(1, b, 1, 1, 1, 1);
        terrain.Paint(2, c, 1, 1, 1, 1);

        // Two cells over 4 m are 2 m each, so (3, 3.9) falls in the painted cell (1, 1).
        Assert.Equal(layer, vx_TerrainSurfaces.GetDominantTerrainLayer(new Vector3(3f, 0f, 3.9f), terrain));
        // This point lies a metre west of the terrain, where the answer is layer 0 whatever the
        // row painted.
        Assert.Equal(0, vx_TerrainSurfaces.GetDominantTerrainLayer(new Vector3(-1f, 0f, 3f), terrain));
    }

    [Fact]
    public void Building_the_surface_list_appends_a_generic_entry_for_each_layer_not_named_yet_in_the_terrains_order()
    {
        using var game = new HeadlessEngine();
        var ground = new SceneObject("Terrain");
        Terrain terrain = ground.AddComponent<Terrain>();
        var rock = new TerrainLayer { Name = "rock" };
        var sand = new TerrainLayer { Name = "sand" };
        terrain.Size = new Vector3(4f, 0f, 4f);
        terrain.SetLayers([rock, sand], 4, 4);
        terrain.Paint(0, 1f, 0, 0, 1, 3);
        terrain.Paint(1, 1f, 2, 0, 3, 3);
        var surfaces = ground.AddComponent<vx_TerrainSurfaces>();
        surfaces.terrainSurfaces.Add(new vx_TerrainSurfaces.TerrainSurface { Tag = "Sand", terrainLayer = sand });

        surfaces.BuildSurfaceList();
        // The second call must add nothing, since both layers have an entry by then.
        surfaces.BuildSurfaceList();

        Assert.Equal([("Sand", sand), ("Generic", rock)], surfaces.terrainSurfaces.Select(s => (s.Tag, s.terrainLayer!)));
        Assert.Equal([rock, sand], surfaces.terrainLayers);
        // The sand's entry stands first, the rock's second: each layer still gets its own entry's tag.
        Assert.Equal(("Generic", "Sand"), (surfaces.GetSurfaceTag(new Vector3(0.5f, 0f, 1f)), surfaces.GetSurfaceTag(new Vector3(3.5f, 0f, 1f))));
    }

    [Fact]
    public void A_list_of_tags_that_names_no_layers_is_read_by_the_layers_places()
    {
        using var game = new HeadlessEngine();
        var ground = new SceneObject("Terrain");
        Terrain terrain = ground.AddComponent<Terrain>();
        terrain.Size = new Vector3(4f, 0f, 4f);
        // Three columns over 4 m are about 1.33 m wide, so x of 0.5, 2 and 3.5 fall in columns 0,
        // 1 and 2. The third layer has no tag at its place and gives an empty one.
        terrain.SetLayers([new TerrainLayer(), new TerrainLayer(), new TerrainLayer()], 3, 1);
        for (int layer = 0; layer < 3; layer++)
            terrain.Paint(layer, 1f, layer, 0, layer, 0);
        var surfaces = ground.AddComponent<vx_TerrainSurfaces>();
        surfaces.terrainSurfaces.Add(new vx_TerrainSurfaces.TerrainSurface { Tag = "Snow" });
        surfaces.terrainSurfaces.Add(new vx_TerrainSurfaces.TerrainSurface { Tag = "Ice" });

        Assert.Equal(["Snow", "Ice", ""], new[] { 0.5f, 2f, 3.5f }.Select(x => surfaces.GetSurfaceTag(new Vector3(x, 0f, 1f))));
    }

    /// <summary>
    /// Searches by collider, so an object without a BoxCollider is not found, and a name without a
    /// match throws.
    /// </summary>
    private static SceneObject GameObjectNamed(string name) => EngineObject.FindAll<BoxCollider>(true).Find(c => c.SceneObject.Name == name)!.SceneObject;

    /// <summary>
    /// Must run inside the engine, as it creates scene objects. The floor is 1 m thick and centred
    /// at -0.5, which puts its top at height 0 under the foot; the sync lets physics queries find
    /// it there. The intervals expected by the timing tests are those of the default settings
    /// assigned here.
    /// </summary>
    private static vx_Footstep Feet(string floorTag)
    {
        var floor = new SceneObject("Floor") { Tag = floorTag };
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        Physics.SyncTransforms();
        var feet = new SceneObject("Feet").AddComponent<vx_Footstep>();
        feet.settings = new vx_FootstepSettings();
        feet.footStepsLibrary = vx_FootStepsLibrary.Synthesized();
        return feet;
    }
}
