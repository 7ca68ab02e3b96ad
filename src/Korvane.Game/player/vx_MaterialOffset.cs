/*
 * Adds speed times frame time to running texture offsets and writes them to the material fetched
 * at creation; while that is null, nothing advances.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>Scrolls the textures of the object's material (water, belts, screens) at a steady speed.</summary>
public class vx_MaterialOffset : Component
{
    public const string DetailProperty = "_DetailAlbedoMap";

    public float XOffset;
    public float YOffset;
    public bool useSecondLayer;
    public float SecondXOffset;
    public float SecondYOffset;
    public Material? Mat;
    public float X;
    public float Y;
    public float SecondX;
    public float SecondY;

    protected override void OnCreated() => Mat = GetComponent<Renderer>()?.Material;

    protected override void OnFrame()
    {
        if (Mat is null)
            return;
        float dt = Time.DeltaTime;
        // Speeds are per second, so frame rate does not change the pace: XOffset 0.5 over a 0.02 s
        // frame adds 0.01.
        X += XOffset * dt;
        Y += YOffset * dt;
        Mat.SetTextureOffset(Material.MainTextureProperty, new Vector2(X, Y));
        // While the flag is off the second layer's sums stand still, so switching it on resumes
        // from them.
        if (!useSecondLayer)
            return;
        SecondX += SecondXOffset * dt;
        SecondY += SecondYOffset * dt;
        Mat.SetTextureOffset(DetailProperty, new Vector2(SecondX, SecondY));
    }
}
