/*
 * Copies a scene object tree in two passes. CopyTree first builds the new objects and components,
 * recording each original with its counterpart in a map and each component pair in a list.
 * CopyFields then walks the pairs and fills the fields, using the map to redirect references that
 * point inside the tree. Clone runs both with the original's engine current and a wake hold open,
 * and finishes by placing the root and setting its active state.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>
/// Deep copy of an object hierarchy. Component fields (public and private, of the component's own classes) are
/// copied; references to objects and components inside the copied hierarchy are pointed at their copies, also inside
/// arrays and lists, which are copied so the copy never shares them with the original. Other collections, delegates
/// and [NonSerialized] fields are left as the copy's constructor made them; other references are shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose = null)
    {
        Engine engine = original.Engine;
        if (parent is not null && (!EngineObject.IsAlive(parent) || parent.engine != engine))
            throw new ArgumentException("The parent is destroyed or lives in another engine.", nameof(parent));
        using EngineScope scope = engine.Enter();
        // Keys compare by identity, so an Equals override on a component cannot merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        engine.BeginWakeHold();
        try
        {
            SceneObject copy = CopyTree(engine, original, null, map, pairs);
            copy.Name = original.Name + TemplateRegistry.CloneSuffix;
            // Runs only once the whole tree exists: a field on the root may refer to a component
            // on the last child, which has no map entry until CopyTree returns.
            foreach ((Component from, Component to) in pairs) CopyFields(from, to, map);
            if (parent is not null)
            {
                // Keeps the local pose CopyTree gave the root, now read relative to the new
                // parent.
                copy.Transform.SetParent(parent, keepWorldPose: false);
            }
            else
            {
                // Without a parent, the original's local values would lose its own parent's
                // contribution, so world values are taken. With unrotated, unscaled parents, a
                // local x of 2 under a parent at 10 gives 12.
                copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
                copy.Transform.LocalScale = original.Transform.LossyScale;
            }
            // Comes after the parenting so that the requested world pose wins; scale is not
            // affected.
            if (pose is { } p) copy.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            // CopyTree leaves the root's active state alone; it is applied here, after fields and
            // pose are in place.
            copy.SetActive(original.ActiveSelf);
            return copy;
        }
        finally
        {
            engine.EndWakeHold();
        }
    }

    private static SceneObject CopyTree(Engine engine, SceneObject from, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var to = new SceneObject(from.Name) { Tag = from.Tag, Layer = from.Layer };
        map[from] = to;
        map[from.Transform] = to.Transform;
        if (parent is not null) to.Transform.SetParent(parent, keepWorldPose: false);
        to.Transform.CopyLocalPose(from.Transform);
        // Children first inactive where the original is, so nothing below wakes early.
        if (parent is not null) to.SetActive(from.ActiveSelf);
        foreach (Component c in from.components)
        {
            // The new scene object already has its own transform, which was mapped and posed
            // above.
            if (c is Transform) continue;
            Component made = to.AddComponent(c.GetType());
            made.enabled = c.enabled;
            map[c] = made;
            pairs.Add((c, made));
        }
        Transform t = from.Transform;
        for (int i = 0; i < t.ChildCount; i++) CopyTree(engine, t.GetChild(i).SceneObject, to.Transform, map, pairs);
        return to;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo field in Fields.GetOrAdd(from.GetType(), FindFields))
        {
            object? value = field.GetValue(from);
            if (TryCopyValue(field.FieldType, value, map, out object? copied)) field.SetValue(to, copied);
        }
    }

    private static FieldInfo[] FindFields(Type type)
    {
        var found = new List<FieldInfo>();
        // Stops before Component, so its own state is not copied by reflection; that is why
        // CopyTree sets enabled by hand. Each level is read separately because reflection does not
        // return a base class's private fields from a derived type.
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                found.Add(f);
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Returns false when the destination field must keep what its constructor gave it.
    /// </summary>
    private static bool TryCopyValue(Type fieldType, object? value, Dictionary<EngineObject, EngineObject> map, out object? copied)
    {
        copied = value;
        switch (value)
        {
            case null:
                // Null is copied too, and replaces anything the constructor put in the field.
                return true;
            case EngineObject o:
                // An object outside the copied tree has no map entry, so the copy refers to the
                // same one.
                copied = map.TryGetValue(o, out EngineObject? mapped) ? mapped : o;
                return true;
            case string:
                return true;
            case Array array:
            {
                // The clone is shallow and only direct elements are redirected: [child, outsider]
                // becomes [copy of child, outsider].
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is EngineObject element && map.TryGetValue(element, out EngineObject? m)) copy.SetValue(m, i);
                }
                copied = copy;
                return true;
            }
            // Matches List<> exactly; a class derived from it falls to the IEnumerable case and is
            // not copied.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? element in list) copy.Add(element is EngineObject e && map.TryGetValue(e, out EngineObject? m) ? m : element);
                copied = copy;
                return true;
            }
            case IEnumerable:
                // Dictionaries, sets, queues...: the copy keeps its own from its constructor.
                return false;
            default:
                // Structs and numbers are copied by value, while a plain class instance is shared
                // with the original.
                return fieldType.IsValueType || !typeof(IEnumerable).IsAssignableFrom(fieldType);
        }
    }
}
