using System.Numerics;
using Korvane.Platform;

/// <summary>How one kind of surface takes a bullet: its hole, its impact particle and whether a bullet goes through.</summary>
public class SurfaceDecal
{
    /// <summary>The collider tag of the surface.</summary>
    public string SurfaceTag = string.Empty;

    /// <summary>The holes it may show; one is drawn at random.</summary>
    public List<Material> DecalMaterials = new();

    /// <summary>The object-pool name of its impact particle; empty for none.</summary>
    public string HitParticleName = "bullet_hit";

    public Vector2 SizeRange = new(0.9f, 1.2f);

    /// <summary>How much of a shot's penetration budget passing through takes; 0 stops every bullet.</summary>
    public int PenetrationCost;

    /// <summary>The share of its damage a bullet keeps after passing through.</summary>
    public float DamageKept = 1f;

    public bool HasDecals => DecalMaterials.Count > 0;

    public bool HasHitParticle => !string.IsNullOrEmpty(HitParticleName);

    /// <summary>A random hole of the surface, or null when it shows none.</summary>
    public Material? GetMaterial() => HasDecals ? DecalMaterials[Engine.Current.Random.Range(0, DecalMaterials.Count)] : null;
}
