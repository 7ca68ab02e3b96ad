using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The arms a first-person weapon is held with: a chain of arm bones per side ("RightShoulder", "RightArm",
/// "RightForeArm_", "RightHand" and their left twins) under the weapon, and the plain arms drawn on them. The
/// wearer's own arms replace the plain ones on the local player's weapons; the plain ones show whenever they cannot.
/// </summary>
public sealed class WeaponArmRig : Component
{
    /// <summary>The name of the object holding the bones.</summary>
    public const string ObjectName = "Arms";

    /// <summary>The hand bone the weapon is held by; the third-person weapon is fitted to it too.</summary>
    public const string RightHand = "RightHand";

    public static readonly IReadOnlyList<string> Segments = ["Shoulder", "Arm", "ForeArm_", "Hand"];

    private static readonly Vector3 Across = new(0f, 0f, 90f);

    /// <summary>The bones, shoulder to hand, right side first.</summary>
    public List<Transform> Bones = new();

    /// <summary>The plain arms' shapes.</summary>
    public List<SceneObject> PlainArms = new();

    /// <summary>The bone named <paramref name="name"/>, or none.</summary>
    public Transform? Bone(string name)
    {
        foreach (Transform bone in Bones)
        {
            if (bone.IsAlive() && string.Equals(bone.Name, name, StringComparison.Ordinal))
                return bone;
        }
        return null;
    }

    /// <summary>Shows or hides the plain arms.</summary>
    public void SetPlainShown(bool shown)
    {
        foreach (SceneObject shape in PlainArms)
        {
            if (shape.IsAlive())
                shape.SetActive(shown);
        }
    }

    /// <summary>Whether the plain arms show.</summary>
    public bool PlainShown => PlainArms.Count > 0 && PlainArms.TrueForAll(s => s.IsAlive() && s.ActiveSelf);

    /// <summary>
    /// Builds the rig under <paramref name="weapon"/>: for each side, a shoulder, an upper arm and a forearm reaching
    /// from <paramref name="rightShoulder"/> or <paramref name="leftShoulder"/> to the hand at
    /// <paramref name="rightHand"/> or <paramref name="leftHand"/>, all in the weapon's space; the elbows bend down and out. Each bone's length axis
    /// points at its child (+x on the right, -x on the left, as on the soldier's skeleton). The plain arms are
    /// drawn in <paramref name="skin"/> with sleeves in <paramref name="sleeve"/>.
    /// </summary>
    public static WeaponArmRig Build(Transform weapon, Vector3 rightShoulder, Vector3 leftShoulder, Vector3 rightHand, Vector3 leftHand, Color skin, Color sleeve)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        var holder = new SceneObject(ObjectName) { Layer = weapon.SceneObject.Layer };
        holder.Transform.SetParent(weapon, keepWorldPose: false);
        var rig = holder.AddComponent<WeaponArmRig>();
        rig.Side("Right", 1f, rightShoulder, rightHand, skin, sleeve);
        rig.Side("Left", -1f, leftShoulder, leftHand, skin, sleeve);
        return rig;
    }

    private void Side(string side, float sign, Vector3 shoulder, Vector3 hand, Color skin, Color sleeve)
    {
        // The collar bone runs inwards to the upper arm's root; the arm reaches on from there to the hand.
        Vector3 upper = shoulder + new Vector3(0.12f * sign, 0.02f, 0f);
        Vector3 toHand = hand - upper;
        float reach = toHand.Length();
        float upperLength = MathF.Max(0.28f, reach * 0.52f), foreLength = MathF.Max(0.26f, reach * 0.5f);
        float along = (upperLength * upperLength - foreLength * foreLength + reach * reach) / (2f * reach);
        float bend = MathF.Sqrt(MathF.Max(0f, upperLength * upperLength - along * along));
        Vector3 dir = toHand / reach;
        Vector3 pole = Vector3.Normalize(new Vector3(0.6f * sign, -1f, 0f) - dir * Vector3.Dot(new Vector3(0.6f * sign, -1f, 0f), dir));
        Vector3 elbow = upper + dir * along + pole * bend;
        Vector3[] points = [shoulder, upper, elbow, hand, hand + (hand - elbow) * 0.3f];

        Transform parent = Transform;
        for (int i = 0; i < Segments.Count; i++)
        {
            var bone = new SceneObject(side + Segments[i]) { Layer = SceneObject.Layer };
            bone.Transform.SetParent(parent, keepWorldPose: false);
            Vector3 from = Transform.TransformPoint(points[i]);
            Vector3 to = Transform.TransformPoint(points[i + 1]);
            bone.Transform.SetPositionAndRotation(from, Frame((to - from) * sign, Transform.Up));
            Bones.Add(bone.Transform);
            parent = bone.Transform;
        }
        Transform Of(int i) => Bones[Bones.Count - Segments.Count + i];
        float upperSpan = Vector3.Distance(points[1], points[2]), foreSpan = Vector3.Distance(points[2], points[3]);
        PlainArms.Add(Shape("Plain" + side + "Sleeve", Meshes.Capsule(0.065f, upperSpan + 0.04f), sleeve, Of(1), new Vector3(upperSpan / 2f * sign, 0f, 0f)));
        PlainArms.Add(Shape("Plain" + side + "Forearm", Meshes.Capsule(0.05f, foreSpan + 0.02f), sleeve, Of(2), new Vector3(foreSpan / 2f * sign, 0f, 0f)));
        PlainArms.Add(Shape("Plain" + side + "Hand", Meshes.Box(new Vector3(0.09f, 0.05f, 0.08f)), skin, Of(3), new Vector3(0.04f * sign, 0f, 0f), Vector3.Zero));
    }

    private SceneObject Shape(string name, Mesh mesh, Color color, Transform bone, Vector3 offset, Vector3? angles = null)
    {
        MeshRenderer renderer = MeshRenderer.Create(name, mesh, new Material(Shader.Standard) { Color = color, Name = color.ToHex() }, bone);
        renderer.Transform.LocalPosition = offset;
        renderer.Transform.LocalRotation = Quat.Euler(angles ?? Across);
        renderer.SceneObject.Layer = SceneObject.Layer;
        return renderer.SceneObject;
    }

    /// <summary>A rotation whose x axis is <paramref name="x"/> and whose y axis leans towards <paramref name="up"/>.</summary>
    public static Quaternion Frame(Vector3 x, Vector3 up)
    {
        x = Vector3.Normalize(x);
        Vector3 z = Vector3.Cross(x, up);
        if (z.LengthSquared() < 1e-8f)
            z = Vector3.Cross(x, Vector3.UnitZ);
        z = Vector3.Normalize(z);
        Vector3 y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
