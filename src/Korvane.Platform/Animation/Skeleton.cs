using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The humanoid bones of a character: one object per bone, named by its standard name, in the standard hierarchy,
/// and the rest pose each bone goes back to before a pose is applied. Bones can be looked up by id or by name.
/// </summary>
public sealed class Skeleton
{
    private readonly Transform?[] _bones = new Transform?[HumanBones.Count];
    private readonly Quaternion[] _restRotations = new Quaternion[HumanBones.Count];
    private readonly Vector3[] _restPositions = new Vector3[HumanBones.Count];

    private Skeleton(Transform root) => Root = root;

    /// <summary>The object the hips hang under.</summary>
    public Transform Root { get; }

    public Transform? Hips => _bones[(int)HumanBone.Hips];

    public IEnumerable<HumanBone> PresentBones
    {
        get
        {
            foreach (var b in HumanBones.Built)
                if (_bones[(int)b] is not null) yield return b;
        }
    }

    public Transform? GetBone(HumanBone bone) =>
        bone is >= 0 and < HumanBone.LastBone ? _bones[(int)bone] : null;

    public Transform? GetBone(string name) => HumanBones.TryParse(name, out var b) ? GetBone(b) : null;

    public Quaternion RestRotation(HumanBone bone) => _restRotations[(int)bone];
    public Vector3 RestPosition(HumanBone bone) => _restPositions[(int)bone];

    /// <summary>Makes the bone objects under <paramref name="root"/> at rest for the given proportions.</summary>
    public static Skeleton Build(Transform root, HumanoidProportions? proportions = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var p = proportions ?? new HumanoidProportions();
        var s = new Skeleton(root);
        foreach (var bone in HumanBones.Built)
        {
            var parent = HumanBones.ParentOf(bone) is { } pb ? s._bones[(int)pb]! : root;
            var o = new SceneObject(HumanBones.NameOf(bone));
            o.Transform.SetParent(parent, keepWorldPose: false);
            o.Transform.LocalPosition = p.OffsetOf(bone);
            o.Layer = root.SceneObject.Layer;
            s.Bind(bone, o.Transform);
        }
        return s;
    }

    /// <summary>
    /// Finds the bones under <paramref name="root"/> by their standard names (depth first, first match wins) and
    /// takes their current local pose as the rest pose. Used after copying a character or to rebind.
    /// </summary>
    public static Skeleton? Find(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var s = new Skeleton(root);
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t != root && HumanBones.TryParse(t.Name, out var bone) && HumanBones.IsValid(bone) && s._bones[(int)bone] is null && t.Name == HumanBones.NameOf(bone))
                s.Bind(bone, t);
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
        return s._bones[(int)HumanBone.Hips] is null ? null : s;
    }

    /// <summary>Writes a pose: each bone's rest rotation followed by the pose's rotation, the hips moved by its offset.</summary>
    public void Apply(Pose pose)
    {
        foreach (var b in HumanBones.Built)
        {
            var t = _bones[(int)b];
            if (t is null || !t.IsAlive()) continue;
            int i = (int)b;
            t.LocalRotation = pose.Weights[i] > 0 ? _restRotations[i] * pose.Rotations[i] : _restRotations[i];
            if (b == HumanBone.Hips) t.LocalPosition = _restPositions[i] + (pose.HipsWeight > 0 ? pose.HipsOffset : Vector3.Zero);
        }
    }

    /// <summary>Puts every bone back at rest.</summary>
    public void ResetToRest()
    {
        foreach (var b in HumanBones.Built)
        {
            var t = _bones[(int)b];
            if (t is null || !t.IsAlive()) continue;
            t.SetLocalPositionAndRotation(_restPositions[(int)b], _restRotations[(int)b]);
        }
    }

    private void Bind(HumanBone bone, Transform t)
    {
        _bones[(int)bone] = t;
        _restRotations[(int)bone] = t.LocalRotation;
        _restPositions[(int)bone] = t.LocalPosition;
    }
}
