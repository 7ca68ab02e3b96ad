/*
 * Checks how objects and components are looked up: from an object into its children or parents,
 * across scenes by type, name, tag or path, and from a transform by child path. The tests work on
 * the tree from Build, where a is inactive and so hides deep, while b is active but has a disabled
 * component. Component and scene-wide lookups pass over inactive objects unless asked to include
 * them, whereas transform paths find them. A disabled component is still found.
 */
namespace Korvane.Platform.Tests.Core;

public class FinderTests
{
    private sealed class Marker : Component;

    private interface ITarget;

    private sealed class Target : Component, ITarget;

    /// <summary>root(Marker) / [a(Marker, inactive) / [deep(Marker)], b(Target, disabled) / [c d]]</summary>
    private static (SceneObject Root, SceneObject A, SceneObject Deep, SceneObject B) Build()
    {
        var root = new SceneObject("root", typeof(Marker));
        var a = new SceneObject("a", typeof(Marker));
        a.Transform.SetParent(root.Transform);
        // Shares its tag with b, so a tag search that failed to skip inactive objects would return
        // this one too.
        var deep = new SceneObject("deep", typeof(Marker)) { Tag = "Player" };
        deep.Transform.SetParent(a.Transform);
        var b = new SceneObject("b", typeof(Target)) { Tag = "Player" };
        b.Transform.SetParent(root.Transform);
        b.GetComponent<Target>()!.Enabled = false;
        new SceneObject("c d").Transform.SetParent(b.Transform);
        // Done after deep is attached: deep keeps its own active flag and is inactive only through
        // its parent.
        a.SetActive(false);
        return (root, a, deep, b);
    }

    [Fact]
    public void Lookups_in_children_and_parents_skip_inactive_objects_unless_asked()
    {
        using var engine = new Engine();
        (SceneObject root, SceneObject a, SceneObject deep, SceneObject b) = Build();

        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Equal(3, root.GetComponentsInChildren<Marker>(includeInactive: true).Length);
        // The null entry shows that the call replaces what the list held instead of appending.
        // Results come parent before child.
        var into = new List<Marker> { null! };
        root.GetComponentsInChildren(true, into);
        Assert.Equal([root, a, deep], into.Select(m => m.SceneObject));
        // The search begins at the object itself, and a is inactive, so nothing is found without
        // the flag.
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Same(a.GetComponent<Marker>(), a.GetComponentInChildren<Marker>(true));
        Assert.Same(deep.GetComponent<Marker>(), deep.GetComponentInChildren<Marker>(true));
        // Going up, the inactive deep and a are passed over and the active root answers; with the
        // flag, deep's own marker comes first.
        Assert.Same(root.GetComponent<Marker>(), deep.GetComponentInParent<Marker>());
        Assert.Same(deep.GetComponent<Marker>(), deep.GetComponentInParent<Marker>(true));
        Assert.Same(b.GetComponent<Target>(), root.GetComponentInChildren<ITarget>());
        // The two components are the Target and the Transform that the object has without asking
        // for it.
        Assert.Equal(2, b.GetComponents<Component>().Length);
        Assert.True(b.TryGetComponent(out Transform t) && t == b.Transform);
        Assert.False(b.TryGetComponent(out Marker _));
    }

    [Fact]
    public void Scene_wide_finders_see_loaded_and_persistent_scenes()
    {
        using var engine = new Engine();
        (SceneObject root, _, SceneObject deep, SceneObject b) = Build();
        var kept = new SceneObject("kept", typeof(Marker));
        // The object stays visible to the finders: the active markers are root's and this one, and
        // the inactive a and deep bring the count to 4.
        EngineObject.KeepAcrossLoads(kept);

        Assert.Equal(2, EngineObject.FindAll<Marker>().Count);
        Assert.Equal(4, EngineObject.FindAll<Marker>(includeInactive: true).Count);
        Assert.Same(b.GetComponent<Target>(), EngineObject.FindFirst<Target>());
        Assert.Same(root, EngineObject.FindFirst<SceneObject>());
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        Assert.Equal([b], SceneObject.FindAllWithTag("Player"));
        Assert.Same(b, SceneObject.Find("b"));
        Assert.Null(SceneObject.Find("deep"));
        Assert.Same(kept, SceneObject.Find("kept"));
        Assert.Same(b.Transform.GetChild(0).SceneObject, SceneObject.Find("root/b/c d"));
        // One inactive object on the path is enough to make a scene-wide lookup give null.
        Assert.Null(SceneObject.Find("root/a/deep"));
    }

    [Fact]
    public void Child_paths_use_exact_names_and_include_inactive_children()
    {
        using var engine = new Engine();
        (SceneObject root, SceneObject a, SceneObject deep, SceneObject b) = Build();
        Assert.Same(deep.Transform, root.Transform.Find("a/deep"));
        Assert.Same(b.Transform.GetChild(0), root.Transform.Find("b/c d"));
        // A path segment must equal the whole name, so "c" does not match "c d"; an empty path or
        // an empty segment finds nothing.
        Assert.Null(root.Transform.Find("b/c"));
        Assert.Null(root.Transform.Find("a//deep"));
        Assert.Null(root.Transform.Find(""));
        Assert.Same(deep.Transform, root.Transform.FindDescendant("deep"));
        Assert.True(deep.Transform.IsChildOf(root.Transform));
        // A transform counts as a child of itself here, which callers that want strict descent
        // must allow for.
        Assert.True(deep.Transform.IsChildOf(deep.Transform));
        Assert.False(root.Transform.IsChildOf(deep.Transform));
        Assert.Same(root.Transform, deep.Transform.Root);
        Assert.True(a.ActiveInHierarchy is false && deep.ActiveSelf && !deep.ActiveInHierarchy);
    }
}
