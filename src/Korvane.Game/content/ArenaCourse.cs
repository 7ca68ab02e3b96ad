using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The movement pieces of the greybox arena, on the first team's half and clear of spawns, flags and kits: three
/// 0.3 m steps up to a platform with a 2 m gap to a second one, a ledge too tall to step onto, a walkable 30-degree
/// ramp up to a high platform beside a 55-degree ramp too steep to walk, and a low roof a standing player cannot fit
/// under. The positions are public so the movement can be checked against the map itself.
/// </summary>
public static class ArenaCourse
{
    public const float StepRise = 0.3f;
    public const float StepDepth = 0.8f;
    public const float PlatformHeight = 3 * StepRise;
    public const float GapWidth = 2f;
    public const float LedgeHeight = 0.6f;
    public const float WalkRampAngle = 30f;
    public const float SteepRampAngle = 55f;
    public const float RoofUnderside = 1.6f;
    public const float RoofThickness = 0.3f;
    public const float RoofSize = 3f;

    /// <summary>Where the stairs begin on the floor; they climb along +z.</summary>
    public static readonly Vector3 StepsFoot = new(15f, 0f, -12f);

    /// <summary>The near edge of the gap between the two platforms, along +z.</summary>
    public static readonly Vector3 GapEdge = new(15f, PlatformHeight, StepsFoot.Z + 3 * StepDepth + 3f);

    /// <summary>The face of the tall ledge, which stands along +z from here.</summary>
    public static readonly Vector3 LedgeFace = new(-5f, 0f, -3.5f);

    public static readonly Vector3 WalkRampFoot = new(-17.5f, 0f, -12f);
    public static readonly Vector3 SteepRampFoot = new(-13.5f, 0f, -12f);

    /// <summary>The middle of the floor under the low roof.</summary>
    public static readonly Vector3 UnderRoof = new(-5f, 0f, -8f);

    /// <summary>Open floor on the first team's half, 2 m clear all round and 15 m clear ahead (+z).</summary>
    public static readonly Vector3 OpenGround = new(6f, 0f, -10f);

    public static void Build()
    {
        for (int i = 1; i <= 3; i++)
        {
            float height = i * StepRise;
            float z = StepsFoot.Z + (i - 0.5f) * StepDepth;
            Greybox.Block($"Step {i}", new Vector3(StepsFoot.X, height / 2f, z), new Vector3(4f, height, StepDepth), Greybox.Steps);
        }
        float platformStart = StepsFoot.Z + 3 * StepDepth;
        Greybox.Block("Platform Near", new Vector3(StepsFoot.X, PlatformHeight / 2f, platformStart + 1.5f),
            new Vector3(4f, PlatformHeight, 3f), Greybox.Steps);
        Greybox.Block("Platform Far", new Vector3(StepsFoot.X, PlatformHeight / 2f, GapEdge.Z + GapWidth + 1.5f),
            new Vector3(4f, PlatformHeight, 3f), Greybox.Steps);
        Greybox.Block("Ledge", new Vector3(LedgeFace.X, LedgeHeight / 2f, LedgeFace.Z + 0.5f), new Vector3(3f, LedgeHeight, 1f), Greybox.Steps);
        float top = Ramp("Ramp Walk", WalkRampFoot, WalkRampAngle, 4f);
        float run = 4f * MathF.Cos(WalkRampAngle * MathF.PI / 180f);
        Greybox.Block("Ramp Top", new Vector3(WalkRampFoot.X, top / 2f, WalkRampFoot.Z + run + 1f), new Vector3(3f, top, 2f), Greybox.Ramp);
        Ramp("Ramp Steep", SteepRampFoot, SteepRampAngle, 3f);
        Roof();
    }

    /// <summary>A 3 m wide ramp rising along +z from <paramref name="foot"/>; the height it reaches.</summary>
    private static float Ramp(string name, Vector3 foot, float angle, float length)
    {
        const float thickness = 0.4f;
        float radians = angle * MathF.PI / 180f;
        var along = new Vector3(0f, MathF.Sin(radians), MathF.Cos(radians));
        var normal = new Vector3(0f, MathF.Cos(radians), -MathF.Sin(radians));
        Vector3 centre = foot + along * (length / 2f) - normal * (thickness / 2f);
        Greybox.Turned(name, centre, new Vector3(3f, thickness, length), Quat.Euler(-angle, 0f, 0f), Greybox.Ramp);
        return length * along.Y;
    }

    /// <summary>A slab on four thin posts at the corners, its underside too low to stand under.</summary>
    private static void Roof()
    {
        float half = RoofSize / 2f;
        Greybox.Block("Roof", UnderRoof + new Vector3(0f, RoofUnderside + RoofThickness / 2f, 0f),
            new Vector3(RoofSize, RoofThickness, RoofSize), Greybox.Roof);
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (half - 0.1f);
            float z = (i < 2 ? -1f : 1f) * (half - 0.1f);
            Greybox.Block($"Roof Post {i + 1}", UnderRoof + new Vector3(x, RoofUnderside / 2f, z), new Vector3(0.2f, RoofUnderside, 0.2f), Greybox.Roof);
        }
    }
}
