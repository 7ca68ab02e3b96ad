using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A humanoid pose: for each bone a rotation relative to its rest pose and how much this pose has a say about the
/// bone (0 for bones a clip does not key, so layers and cross-fades leave them to what lies underneath), plus an
/// offset of the hips from their rest position.
/// </summary>
public sealed class Pose
{
    public Quaternion[] Rotations { get; } = new Quaternion[HumanBones.Count];
    public float[] Weights { get; } = new float[HumanBones.Count];
    public Vector3 HipsOffset { get; set; }
    public float HipsWeight { get; set; }

    public Pose() => Clear();

    /// <summary>No bone defined.</summary>
    public void Clear()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Weights);
        HipsOffset = Vector3.Zero;
        HipsWeight = 0;
    }

    /// <summary>Every bone at rest, fully defined.</summary>
    public void SetRest()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Fill(Weights, 1f);
        HipsOffset = Vector3.Zero;
        HipsWeight = 1;
    }

    public void CopyFrom(Pose other)
    {
        other.Rotations.CopyTo(Rotations, 0);
        other.Weights.CopyTo(Weights, 0);
        HipsOffset = other.HipsOffset;
        HipsWeight = other.HipsWeight;
    }

    public void Set(HumanBone bone, Quaternion rotation, float weight = 1f)
    {
        Rotations[(int)bone] = rotation;
        Weights[(int)bone] = weight;
    }

    /// <summary>Mixes <paramref name="a"/> towards <paramref name="b"/> by <paramref name="t"/> (a cross-fade).</summary>
    public static void Blend(Pose a, Pose b, float t, Pose into)
    {
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < HumanBones.Count; i++)
        {
            float wa = a.Weights[i] * (1 - t), wb = b.Weights[i] * t, w = wa + wb;
            into.Weights[i] = w;
            into.Rotations[i] = w <= 0 ? Quaternion.Identity
                : a.Weights[i] <= 0 ? b.Rotations[i]
                : b.Weights[i] <= 0 ? a.Rotations[i]
                : Quaternion.Slerp(a.Rotations[i], b.Rotations[i], wb / w);
        }
        float ha = a.HipsWeight * (1 - t), hb = b.HipsWeight * t, h = ha + hb;
        into.HipsWeight = h;
        into.HipsOffset = h <= 0 ? Vector3.Zero
            : a.HipsWeight <= 0 ? b.HipsOffset
            : b.HipsWeight <= 0 ? a.HipsOffset
            : Vector3.Lerp(a.HipsOffset, b.HipsOffset, hb / h);
    }

    /// <summary>Lays <paramref name="top"/> over this pose with a layer weight, only on the bones of the mask.</summary>
    public void Overlay(Pose top, float weight, AvatarMask? mask)
    {
        if (weight <= 0) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            float f = weight * top.Weights[i];
            if (f <= 0 || (mask is not null && !mask.Contains((HumanBone)i))) continue;
            Rotations[i] = f >= 1 ? top.Rotations[i] : Quaternion.Slerp(Rotations[i], top.Rotations[i], f);
            Weights[i] = Math.Max(Weights[i], f);
        }
        float hf = weight * top.HipsWeight;
        if (hf > 0 && (mask is null || mask.Contains(HumanBone.Hips)))
        {
            HipsOffset = Vector3.Lerp(HipsOffset, top.HipsOffset, Math.Min(1f, hf));
            HipsWeight = Math.Max(HipsWeight, hf);
        }
    }

    /// <summary>Adds <paramref name="other"/> scaled by <paramref name="weight"/> to a running weighted sum (blend trees).</summary>
    internal void Accumulate(Pose other, float weight)
    {
        if (weight <= 0) return;
        for (int i = 0; i < HumanBones.Count; i++)
        {
            float wo = other.Weights[i] * weight;
            if (wo <= 0) continue;
            float w = Weights[i];
            Rotations[i] = w <= 0 ? other.Rotations[i] : Quaternion.Slerp(Rotations[i], other.Rotations[i], wo / (w + wo));
            Weights[i] = w + wo;
        }
        float ho = other.HipsWeight * weight;
        if (ho > 0)
        {
            HipsOffset = HipsWeight <= 0 ? other.HipsOffset : Vector3.Lerp(HipsOffset, other.HipsOffset, ho / (HipsWeight + ho));
            HipsWeight += ho;
        }
    }
}
