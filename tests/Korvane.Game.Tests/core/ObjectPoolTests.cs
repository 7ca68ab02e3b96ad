/*
 * Checks the object pool and the components that end an object after a delay. Each test has its
 * own headless engine, and the constructor gives it a "Spark" template, an update dispatcher and
 * the pool. Tests register a pool by name, take copies through Instantiate, and free one by
 * deactivating it, since a copy counts as in use while it is active. Timed behaviour is driven by
 * running a fixed number of frames.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly HeadlessEngine _game = new(withContent: false, registerAssets: false);
    private readonly vx_ObjectPooling _pooling;

    public ObjectPoolTests()
    {
        // Registered by name before any pool refers to it; a pool for an unknown template is
        // refused, as the "ghost" case shows.
        _game.Engine.Templates.Register("Spark", () => new SceneObject("Spark"));
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        _pooling = new SceneObject("Pool").AddComponent<vx_ObjectPooling>();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_full_pool_grows_by_half_and_scans_on_from_the_new_slot()
    {
        _pooling.RegisterObject("spark", "Spark", 4, preInstance: true);
        PoolObject pool = _pooling.GetPool("spark")!;
        Assert.All(pool.poolItems, item => Assert.False(item!.ActiveSelf));

        // ToList makes the four calls happen here. Left lazy, they would run after the fifth was
        // taken, and again on each enumeration.
        var handed = Enumerable.Range(0, 4).Select(_ => Take()).ToList();
        SceneObject fifth = Take();

        Assert.Equal(4, handed.Distinct().Count());
        // Growth adds half the size: 4 + 2 = 6. The fifth copy takes the first new slot, 4, so the
        // next search starts at 5.
        Assert.Equal(6, pool.poolItems.Length);
        Assert.Same(fifth, pool.poolItems[4]);
        Assert.Equal(5, pool.nextIndex);
        SceneObject sixth = Take();
        Assert.Same(pool.poolItems[5], sixth);
        Assert.Equal(new Vector3(1f, 2f, 3f), fifth.Transform.Position);
        Assert.Same(_pooling.Transform, fifth.Transform.Parent);
    }

    [Fact]
    public void A_free_copy_is_handed_out_again_before_the_pool_grows()
    {
        _pooling.RegisterObject("spark", "Spark", 2, preInstance: false);
        SceneObject first = Take();
        first.SetActive(false);
        // Takes the second slot although the first is free again, because the search goes on from
        // where it stopped. The next call wraps round to the first copy.
        Take();
        Assert.Same(first, Take());
        Assert.Equal(2, _pooling.GetPool("spark")!.poolItems.Length);
    }

    [Fact]
    public void Bad_registrations_warn_and_unknown_names_give_none()
    {
        using LogCapture captured = Log.Capture();
        _pooling.RegisterObject("tiny", "Spark", 0, preInstance: false);
        _pooling.RegisterObject("tiny", "Spark", 9, preInstance: false);
        _pooling.RegisterObject("ghost", "NoSuchTemplate", 3, preInstance: false);

        // Size 0 was raised to 1, and the second registration, asking for 9, changed nothing. The
        // slot is null because copies are not made in advance here.
        Assert.Single(_pooling.GetPool("tiny")!.poolItems);
        Assert.Null(_pooling.GetPool("tiny")!.poolItems[0]);
        Assert.Null(_pooling.GetPool("ghost"));
        Assert.Null(_pooling.Instantiate("ghost", Vector3.Zero, Quaternion.Identity));
        Assert.True(captured.Contains(LogLevel.Warning, "Pool 'tiny' had an invalid size of 0; using a minimum size of 1."));
        Assert.True(captured.Contains(LogLevel.Warning, "Pool for 'tiny' already exists."));
        Assert.True(captured.Contains(LogLevel.Warning, "Can't pool the prefab for 'ghost'"));
        Assert.True(captured.Contains(LogLevel.Error, "Object 'ghost' has not been registered for pooling."));
    }

    [Fact]
    public void A_pooled_copy_goes_back_under_the_pool_after_its_lifetime()
    {
        _game.Engine.Templates.Register("Shell", () =>
        {
            var shell = new SceneObject("Shell");
            // Set inside the template, so each copy made from it carries the lifetime.
            shell.AddComponent<vx_PoolObjectDeactivator>().lifeTime = 0.5f;
            return shell;
        });
        _pooling.RegisterObject("shell", "Shell", 1, preInstance: false);
        SceneObject shell = _pooling.Instantiate("shell", Vector3.Zero, Quaternion.Identity)!;
        // Moves the copy out of the pool, so the last assertion proves that it is put back and not
        // merely left there.
        shell.Transform.SetParent(null);

        // 20 frames of 0.02 s make 0.4 s, short of the 0.5 s lifetime; ten more make 0.6 s.
        _game.Engine.RunFrames(20, 0.02f);
        Assert.True(shell.ActiveSelf);
        _game.Engine.RunFrames(10, 0.02f);

        Assert.False(shell.ActiveSelf);
        Assert.Same(_pooling.Transform, shell.Transform.Parent);
    }

    [Theory]
    [InlineData(vx_DestroyAfter.DestroyType.Destroy, 1f, false, false)]
    [InlineData(vx_DestroyAfter.DestroyType.Disable, 1f, true, false)]
    [InlineData(vx_DestroyAfter.DestroyType.Event, 1f, true, true)]
    [InlineData(vx_DestroyAfter.DestroyType.Destroy, 0f, true, true)]
    public void DestroyAfter_ends_the_object_its_way(vx_DestroyAfter.DestroyType type, float delay, bool alive,
        bool active)
    {
        var target = new SceneObject("Target");
        // Inactive while the type, delay and listener are set, so the component starts with them
        // in place.
        target.SetActive(false);
        var ender = target.AddComponent<vx_DestroyAfter>();
        ender.destroyType = type;
        ender.destroyAfter = delay;
        int raised = 0;
        ender.onDestroyEvent.AddListener(() => raised++);
        target.SetActive(true);

        // 1.2 s, past the delay of 1 s. A delay of 0 means no ending at all, so that row expects
        // the target untouched.
        _game.Engine.RunFrames(60, 0.02f);

        Assert.Equal(alive, target.IsAlive());
        // Tests alive first, so the active flag of a destroyed object is not read.
        Assert.Equal(active, alive && target.ActiveSelf);
        Assert.Equal(type == vx_DestroyAfter.DestroyType.Event && delay > 0f ? 1 : 0, raised);
    }

    private SceneObject Take() => _pooling.Instantiate("spark", new Vector3(1f, 2f, 3f), Quaternion.Identity)!;
}
