/*
 * Exercises the static helpers for scene centres, one-shot sounds, decals, web results, sprites,
 * gravity and relay tables. xUnit constructs the class anew for each test case, so each case runs
 * inside its own headless engine and Dispose tears it down afterwards. Scene objects are built
 * straight in the test body, and the engine is stepped only where frames matter: before centres
 * are measured and while a one-shot sound runs out. Decal calls are observed through a small
 * recording subclass instead of real decals.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core;

/// <summary>The scene, audio, room and picture helpers of the utility class.</summary>
public sealed class UtilityHelperTests : IDisposable
{
    /// <summary>
    /// Held as a field so that the engine exists before a test body creates its first scene object,
    /// even in tests that never mention it.
    /// </summary>
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The position is set after the parent, and as a world position, so a child box stands exactly
    /// where the test says whatever its parent's place.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, float size, Transform? parent = null)
    {
        MeshRenderer box = MeshRenderer.Create(name, Meshes.Box(size), new Material(Shader.Standard), parent);
        box.Transform.Position = at;
        return box;
    }

    [Fact]
    public void The_centre_holds_the_renderers_and_colliders_of_the_active_objects_but_no_particles()
    {
        // An empty list must give zero; there is nothing to average or enclose.
        Assert.Equal(Vector3.Zero, vx_UtilityHelper.CalculateCenter([]));

        MeshRenderer crate = Box("Crate", new Vector3(10f, 0f, 0f), 2f);
        // Inactive child: if it counted, the crate's x span of 9 to 11 would stretch to 101 and
        // move the centre to 55.
        Box("Hidden", new Vector3(100f, 0f, 0f), 2f, crate.Transform).SceneObject.SetActive(false);
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(crate.Transform);
        sparks.Transform.Position = new Vector3(-100f, 0f, 0f);
        // The particle system sits far out at x = -100, so including its bounds would drag the
        // centre well away from 10.
        sparks.AddComponent<ParticleSystem>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(10f, 0f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f);
        _game.Engine.Step(0.02f);

        Assert.Equal(new Vector3(10f, 0f, 0f), vx_UtilityHelper.CalculateCenter([crate.SceneObject]));
        // The wall has only a collider, no renderer. In z the crate spans -1 to 1 and the wall 5
        // to 7, so the joint box runs from -1 to 7 with its middle at 3. Since both are the same
        // size, averaging the two centres would also give 3.
        Vector3 both = vx_UtilityHelper.CalculateCenter([crate.SceneObject, wall]);
        Assert.Equal(10f, both.X, 3);
        Assert.Equal(3f, both.Z, 3);
    }

    [Fact]
    public void A_one_shot_plays_at_the_point_with_the_template_settings_and_goes_after_the_clip()
    {
        var template = new SceneObject("Template").AddComponent<AudioSource>();
        template.MinDistance = 2f;
        template.MaxDistance = 40f;
        template.PanStereo = -0.5f;
        template.SpatialBlend = 1f;
        template.RolloffMode = AudioRolloffMode.Linear;
        template.Priority = 10;
        // 1000 mono samples at 1000 Hz last exactly one second, which the frame counts below rely
        // on.
        AudioClip clip = AudioClip.Create("shot", new float[1000], 1, 1000);

        AudioSource played = vx_UtilityHelper.PlayClipAtPoint(clip, new Vector3(1f, 2f, 3f), 0.7f, template);
        AudioSource plain = vx_UtilityHelper.PlayClipAtPoint(clip, Vector3.Zero, 1f, null);

        Assert.Equal(vx_UtilityHelper.OneShotAudioName, played.SceneObject.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), played.Transform.Position);
        Assert.True(played.IsPlaying);
        // Six values come from the template; the volume is the 0.7 passed to the call.
        Assert.Equal((2f, 40f, -0.5f, 1f, AudioRolloffMode.Linear, 10, 0.7f),
            (played.MinDistance, played.MaxDistance, played.PanStereo, played.SpatialBlend, played.RolloffMode,
                played.Priority, played.Volume));
        Assert.Equal(0f, plain.SpatialBlend);
        // After 0.9 s the clip is still running; two more frames reach 1.1 s, past its end, and
        // the object is gone.
        _game.Engine.RunFrames(9, 0.1f);
        Assert.True(played.IsAlive());
        _game.Engine.RunFrames(2, 0.1f);
        Assert.False(played.IsAlive());
        Assert.False(plain.IsAlive());
    }

    [Fact]
    public void Decals_on_the_object_itself_go_back_to_their_origin()
    {
        var wall = new SceneObject("Wall");
        var own = new[] { wall.AddComponent<RecordingDecal>(), wall.AddComponent<RecordingDecal>() };
        var child = new SceneObject("Crack");
        child.Transform.SetParent(wall.Transform);
        var deeper = child.AddComponent<RecordingDecal>();

        vx_UtilityHelper.DetachChildDecals(wall);
        // Null is accepted and does nothing: the counts below still stand at one.
        vx_UtilityHelper.DetachChildDecals(null);

        Assert.All(own, d => Assert.Equal(1, d.Returns));
        // The helper stops at the object's own components, so a decal on a child keeps its place.
        Assert.Equal(0, deeper.Returns);
    }

    /// <summary>
    /// InProgress is the case to watch: a request that has not finished is not a success, yet must
    /// not be reported as an error.
    /// </summary>
    [Theory]
    [InlineData(WebRequestResult.InProgress, false)]
    [InlineData(WebRequestResult.Success, false)]
    [InlineData(WebRequestResult.ConnectionError, true)]
    [InlineData(WebRequestResult.ProtocolError, true)]
    [InlineData(WebRequestResult.DataProcessingError, true)]
    public void Only_a_finished_request_that_failed_is_a_network_error(WebRequestResult result, bool error) =>
        Assert.Equal(error, vx_UtilityHelper.IsNetworkError(result));

    [Fact]
    public void Pictures_cover_the_whole_texture_pivoted_in_the_middle_or_for_an_item_at_the_corner()
    {
        var texture = new Texture2D(64, 32);
        Assert.Null(vx_UtilityHelper.GetSpriteFromTexture(null));
        Sprite sprite = vx_UtilityHelper.GetSpriteFromTexture(texture)!;
        Assert.Equal((new Rect(0f, 0f, 64f, 32f), new Vector2(0.5f, 0.5f)), (sprite.Rect, sprite.Pivot));
        Assert.Same(texture, sprite.Texture);

        // The item builds its own sprite from the icon, with the pivot at zero instead of the
        // middle.
        var item = new VEKTGameItem();
        item.SetIcon(texture);
        Assert.Equal((new Rect(0f, 0f, 64f, 32f), Vector2.Zero), (item.IconSprite!.Rect, item.IconSprite.Pivot));
    }

    [Fact]
    public void Gravity_is_the_physics_engines()
    {
        // An unusual vector with a z part, so that a constant or a y-only value could not pass.
        Physics.Gravity = new Vector3(0f, -3f, 1f);
        Assert.Equal(new Vector3(0f, -3f, 1f), vx_MathUtility.Gravity);
    }

    [Fact]
    public void Each_relay_table_is_new_and_empty()
    {
        PropertyTable first = vx_UtilityHelper.CreateRelayHashTable();
        // Writing into the first table shows that the second call does not hand back the same
        // instance.
        first["x"] = 1;
        Assert.Empty(vx_UtilityHelper.CreateRelayHashTable());
    }

    private sealed class RecordingDecal : vx_BulletDecalBase
    {
        public int Returns;

        /// <summary>
        /// Counts the call and returns itself, without moving anything, so the test sees only how
        /// often the helper asked.
        /// </summary>
        public override vx_BulletDecalBase BackToOrigin()
        {
            Returns++;
            return this;
        }
    }
}
