using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The scene's bullet holes: a fixed ring of <see cref="maxDecalInstances"/> decals made on the first impact, the
/// oldest reused when more holes are shot. Holes follow the core setting <c>bulletDecals</c>.
/// </summary>
public class vx_BulletDecalManager : vx_BulletDecalManagerBase
{
    public int maxDecalInstances = 100;

    /// <summary>The size of a hole before its random variation.</summary>
    public Vector2 decalSize = new(0.14f, 0.14f);

    /// <summary>How much bigger or smaller one hole is than another.</summary>
    public Vector2 sizeRange = new(0.9f, 1.2f);

    /// <summary>The surfaces by tag: their holes, sizes, impact particles and penetration. Without it every surface
    /// takes the one hole below.</summary>
    public vx_BulletDecalList? decalList;

    /// <summary>The hole's look.</summary>
    public Material decalMaterial = new(Shader.Standard) { Color = Color.FromHex("#151515"), Name = "bullet-hole" };

    private vx_BulletDecalBase?[]? _decalPool;
    private int _currentPool = -1;
    private bool _showDecals = true;

    /// <summary>The ring's next slot: the decal the next hole takes.</summary>
    public int CurrentPool => _currentPool;

    /// <summary>The ring; none before the first impact.</summary>
    public IReadOnlyList<vx_BulletDecalBase?> Decals => _decalPool ?? [];

    public override void InstanceDecal(RaycastHit hit)
    {
        if (!hit.Collider.IsAlive() || !_showDecals)
            return;
        if (_decalPool is null)
        {
            _showDecals = vx_GameData.CoreSettings.bulletDecals;
            _decalPool = new vx_BulletDecalBase?[_showDecals ? Math.Max(maxDecalInstances, 1) : 0];
            for (int i = 0; i < _decalPool.Length; i++)
                _decalPool[i] = MakeDecal();
        }
        if (!_showDecals || !ShowDecals || _decalPool.Length == 0)
            return;
        _currentPool = (_currentPool + 1) % _decalPool.Length;
        vx_BulletDecalBase? decal = _decalPool[_currentPool];
        if (!decal.IsAlive())
            _decalPool[_currentPool] = decal = MakeDecal();
        SurfaceDecal? surface = decalList?.GetDecalForTag(hit.Transform);
        Material? material = decalList is null ? decalMaterial : surface?.GetMaterial();
        if (material is not null)
            decal!.SetDecalMaterial(material).SetToHit(hit, true).SetScaleVariation(Vector3.One, surface?.SizeRange ?? sizeRange);
        if (surface is { HasHitParticle: true } && vx_ObjectPoolingBase.Instance is vx_ObjectPooling pool && pool.GetPool(surface.HitParticleName) is not null
            && pool.Instantiate(surface.HitParticleName, hit.Point, Quat.LookRotation(hit.Normal, Vector3.UnitY)) is { } particle)
            particle.Transform.SetParent(hit.Transform, keepWorldPose: true);
    }

    public override void ClearDecals()
    {
        if (_decalPool is null)
            return;
        foreach (vx_BulletDecalBase? decal in _decalPool)
        {
            if (decal.IsAlive())
                decal!.BackToOrigin();
        }
    }

    private vx_BulletDecal MakeDecal()
    {
        var hole = new SceneObject("Bullet Hole");
        var quad = hole.AddComponent<Decal>();
        quad.Size = decalSize;
        var decal = hole.AddComponent<vx_BulletDecal>();
        decal.meshRender = quad;
        decal.Init(Transform);
        return decal;
    }
}
