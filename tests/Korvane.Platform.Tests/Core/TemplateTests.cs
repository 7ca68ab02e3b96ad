/*
 * Checks that copying scene objects, from a registered template or from a live object, gives a
 * complete copy before any of its components wakes. Each test makes its own engine, builds scene
 * objects, copies them, and reads what the small component classes here recorded in OnCreated.
 * That record is the evidence for order: it shows the name, position, parent or field values as
 * they stood when the copy woke. The remaining assertions compare the copy with its source, field
 * by field and child by child.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// Stores what it sees while waking, since reading the object after Instantiate returns could
    /// not tell whether it was placed before or after OnCreated.
    /// </summary>
    private sealed class PoseWitness : Component
    {
        public string SeenName = "";
        public Vector3 SeenPosition;
        public Transform? SeenParent;

        protected override void OnCreated()
        {
            SeenName = Name;
            SeenPosition = Transform.Position;
            SeenParent = Transform.Parent;
        }
    }

    [Fact]
    public void A_template_copy_is_named_placed_and_only_then_woken()
    {
        using var engine = new Engine();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        engine.Templates.Register("grenade", () =>
        {
            // The component is attached here, yet it must not wake inside the factory: at this
            // point the name still lacks "(Clone)" and no pose or parent has been given.
            var o = new SceneObject("grenade", typeof(PoseWitness));
            new SceneObject("fuse").Transform.SetParent(o.Transform, false);
            return o;
        });

        SceneObject atPose = Templates.Instantiate("grenade", new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        SceneObject underParent = Templates.Instantiate("grenade", holder.Transform);

        PoseWitness w = atPose.GetComponent<PoseWitness>()!;
        Assert.Equal("grenade(Clone)", w.SeenName);
        Assert.Equal(new Vector3(1, 2, 3), w.SeenPosition);
        Assert.Null(w.SeenParent);
        Assert.NotNull(atPose.Transform.Find("fuse"));
        PoseWitness v = underParent.GetComponent<PoseWitness>()!;
        Assert.Same(holder.Transform, v.SeenParent);
        // With only a parent given, the copy sits at the parent's origin, so the holder's (10, 0,
        // 0) is already its world position when it wakes.
        Assert.Equal(new Vector3(10, 0, 0), v.SeenPosition);
        Assert.True(engine.Templates.Has("grenade"));
        Assert.Throws<KeyNotFoundException>(() => Templates.Instantiate("nothing"));
    }

    /// <summary>
    /// Holds one field for each case the copier has to tell apart: plain values, a private field,
    /// references into and out of the copied hierarchy, collections, a dictionary, a field marked
    /// NonSerialized and a delegate.
    /// </summary>
    private sealed class Weapon : Component
    {
        public int Ammo = 30;
        private string _secret = "original";
        public Transform? Muzzle;
        public Weapon? Self;
        public SceneObject? Outside;
        public Transform[] Points = [];
        public List<Component> Parts = new();
        public Dictionary<string, int> Cache = new();
        [NonSerialized] public int Scratch;
        public Action? Fired;
        public string CreatedWithAmmo = "";

        public string Secret
        {
            get => _secret;
            set => _secret = value;
        }

        protected override void OnCreated() => CreatedWithAmmo = $"{Ammo}";
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        using var engine = new Engine();
        var outside = new SceneObject("world");
        var gun = new SceneObject("Gun") { Tag = "Weapon", Layer = 5 };
        var muzzle = new SceneObject("Muzzle");
        muzzle.Transform.SetParent(gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 1);
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(gun.Transform, false);
        hidden.SetActive(false);
        gun.Transform.Position = new Vector3(5, 0, 0);
        // Adding the component to an active object wakes it at once, so this one records "30"
        // before Ammo becomes 7 below.
        Weapon w = gun.AddComponent<Weapon>();
        w.Ammo = 7;
        w.Secret = "changed";
        w.Muzzle = muzzle.Transform;
        w.Self = w;
        w.Outside = outside;
        // One element lies inside the copied hierarchy and one outside, so the copied array must
        // redirect the first and keep the second.
        w.Points = [muzzle.Transform, outside.Transform];
        w.Parts.Add(w);
        w.Cache["x"] = 1;
        w.Scratch = 99;
        w.Fired = () => { };
        w.Enabled = false;

        SceneObject copy = SceneObject.Instantiate(gun);
        Weapon c = copy.GetComponent<Weapon>()!;

        Assert.Equal("Gun(Clone)", copy.Name);
        Assert.Equal(("Weapon", 5), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // "7" rather than "30" shows that the fields were filled in before OnCreated ran on the
        // copy.
        Assert.Equal("7", c.CreatedWithAmmo);
        Assert.Equal("changed", c.Secret);
        Assert.False(c.Enabled);
        Transform copiedMuzzle = copy.Transform.Find("Muzzle")!;
        Assert.Equal("Muzzle", copiedMuzzle.Name);
        Assert.Same(copiedMuzzle, c.Muzzle);
        Assert.Same(c, c.Self);
        Assert.Same(outside, c.Outside);
        Assert.Equal([copiedMuzzle, outside.Transform], c.Points);
        Assert.NotSame(w.Points, c.Points);
        Assert.Same(c, Assert.Single(c.Parts));
        // The dictionary is not carried over: the copy has an empty one, while the source holds
        // "x".
        Assert.Empty(c.Cache);
        Assert.Equal(0, c.Scratch);
        Assert.Null(c.Fired);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 1), copiedMuzzle.Position);

        var parent = new SceneObject("rack");
        parent.Transform.Position = new Vector3(0, 10, 0);
        SceneObject second = SceneObject.Instantiate(muzzle, parent.Transform);
        // A copied child keeps its local offset, not its world position: (0, 0, 1) under a rack at
        // (0, 10, 0) gives (0, 10, 1).
        Assert.Equal(new Vector3(0, 10, 1), second.Transform.Position);
        Assert.Equal("Muzzle(Clone)", second.Name);
    }

    [Fact]
    public void Copying_an_inactive_original_gives_an_inactive_copy_that_has_not_woken()
    {
        using var engine = new Engine();
        var gun = new SceneObject("Gun");
        // Must come before AddComponent, because a component added to an active object wakes
        // immediately.
        gun.SetActive(false);
        Weapon w = gun.AddComponent<Weapon>();
        SceneObject copy = SceneObject.Instantiate(gun);
        Assert.False(copy.ActiveSelf);
        Weapon c = copy.GetComponent<Weapon>()!;
        Assert.Equal("", c.CreatedWithAmmo);
        // Activation is what wakes the copy, and by then it holds the copied Ammo of 30.
        copy.SetActive(true);
        Assert.Equal("30", c.CreatedWithAmmo);
        Assert.Equal("", w.CreatedWithAmmo);
    }
}
