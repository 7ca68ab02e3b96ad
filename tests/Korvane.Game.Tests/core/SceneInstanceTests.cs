/*
 * Tests the lookup SceneInstance<T>.Get, which finds a component in the scene by class or
 * interface, and above all when its remembered answers must be dropped. Each test asks before and
 * after a change in the scene and compares the two answers. The private types at the end keep the
 * lookups of the different cases apart.
 */
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core;

public sealed class SceneInstanceTests : IDisposable
{
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_miss_is_forgotten_as_soon_as_one_is_made_or_turns_active_within_the_same_frame()
    {
        // No frame is stepped inside this block, so a miss remembered until the next frame would
        // make the second lookup fail.
        _game.Do(() =>
        {
            Assert.Null(SceneInstance<Marker>.Get());
            Marker made = new SceneObject("made").AddComponent<Marker>();
            Assert.Same(made, SceneInstance<Marker>.Get());
        });

        _game.Do(() =>
        {
            Assert.Null(SceneInstance<IMarked>.Get());
            var holder = new SceneObject("holder");
            // Switched off before the component is added, so the component is inactive from the
            // start and only the lookup that includes inactive ones may return it.
            holder.SetActive(false);
            Marked hidden = holder.AddComponent<Marked>();
            Assert.Null(SceneInstance<IMarked>.Get());
            Assert.Same(hidden, SceneInstance<IMarked>.Get(includeInactive: true));

            Assert.Null(SceneInstance<OtherMarked>.Get());
            holder.AddComponent<OtherMarked>();
            Assert.Null(SceneInstance<OtherMarked>.Get());
            // Nothing is added here: activating the holder alone must end the earlier miss.
            holder.SetActive(true);
            Assert.NotNull(SceneInstance<OtherMarked>.Get());
        });
    }

    [Fact]
    public void A_destroyed_instance_gives_way_to_the_next_one_and_each_engine_has_its_own()
    {
        Marker first = _game.In(() => new SceneObject("first").AddComponent<Marker>());
        Assert.Same(first, _game.In(() => SceneInstance<Marker>.Get()));
        _game.Do(() => EngineObject.Destroy(first.SceneObject));
        // Destroy is deferred, so a frame has to pass before the first instance is really gone.
        _game.Step(0.02f);
        Marker second = _game.In(() => new SceneObject("second").AddComponent<Marker>());

        Assert.Same(second, _game.In(() => SceneInstance<Marker>.Get()));
        // While this second engine lives, the lookup must answer for it and find nothing, although
        // the first engine still holds an instance.
        using (new HeadlessEngine(withContent: false, registerAssets: false))
            Assert.Null(SceneInstance<Marker>.Get());
    }

    private interface IMarked
    {
    }

    private sealed class Marker : Component
    {
    }

    private sealed class Marked : Component, IMarked
    {
    }

    private sealed class OtherMarked : Component
    {
    }
}
