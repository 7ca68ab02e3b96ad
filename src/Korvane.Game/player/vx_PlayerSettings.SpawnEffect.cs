using System.Collections;
using Korvane.Platform;

public partial class vx_PlayerSettings
{
    /// <summary>Seconds of one rise and fall of the spawn pulse.</summary>
    public const float SpawnPulsePeriod = 0.5f;

    private readonly List<MaterialColor> _weaponMaterials = new();
    private Routine? _spawnEffect;

    /// <summary>The weapon materials the spawn pulse tints, with the colours they go back to.</summary>
    public IReadOnlyList<MaterialColor> WeaponMaterials => _weaponMaterials;

    /// <summary>The spawn pulse is under way.</summary>
    public bool IsSpawnEffectRunning => _spawnEffect is { IsDone: false };

    /// <summary>
    /// Takes the renderers of the first-person weapon just drawn as the ones the spawn pulse tints (the last weapon's
    /// get their colours back first). Each renderer tints a material of its own, so a pickup lying about with the same
    /// model keeps its colour.
    /// </summary>
    public void DoSpawnWeaponRenderEffect(IReadOnlyList<Renderer?> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (vx_GameData.Instance is not { coreSettings.doSpawnHandMeshEffect: true })
            return;
        SetDeafultWeaponRender();
        _weaponMaterials.Clear();
        foreach (Renderer? renderer in renderers)
        {
            if (renderer is null || renderer.SharedMaterial is null)
                continue;
            Material own = renderer.Material;
            if (own.HasProperty(Material.ColorProperty))
                _weaponMaterials.Add(new MaterialColor(own, own.Color));
        }
    }

    /// <summary>Every recorded material back at its recorded colour.</summary>
    public void SetDeafultWeaponRender()
    {
        foreach (MaterialColor recorded in _weaponMaterials)
        {
            if (recorded.Material is not null)
                recorded.Material.Color = recorded.Color;
        }
    }

    /// <summary>The pulse's strength at game time <paramref name="time"/>: 0 to 1 over the first quarter second of each
    /// half second and back to 0 over the second.</summary>
    public static float SpawnPulse(float time)
    {
        float phase = time - (int)(time * 2f) / 2f;
        return GameMath.Clamp01((0.25f - MathF.Abs(MathF.Min(phase, SpawnPulsePeriod) - 0.25f)) * 4f);
    }

    private void StartSpawnEffect()
    {
        if (vx_GameData.Instance is not { coreSettings.doSpawnHandMeshEffect: true } data)
            return;
        // The pulse tells the player he is protected, so it lasts as long as the protection really does: a map that
        // takes the protection away takes the pulse with it.
        int protection = vx_Hook.ApplyFilters(vx_Hook.SpawnProtectedTime, data.coreSettings.SpawnProtectedTime);
        if (protection <= 0)
            return;
        StopRoutine(_spawnEffect);
        _spawnEffect = StartRoutine(SpawnHandMeshEffect(protection, PlayerTeam.GetTeamColor(0f)));
    }

    // Pulses the weapon towards the team's colour for the spawn protection's time, then leaves it as it was.
    private IEnumerator SpawnHandMeshEffect(float duration, Color teamColor)
    {
        float progress = 0f;
        while (progress < 1f)
        {
            progress += duration > 0f ? Time.DeltaTime / duration : 1f;
            float pulse = SpawnPulse(Time.TimeSinceStart);
            foreach (MaterialColor recorded in _weaponMaterials)
            {
                if (recorded.Material is not null)
                    recorded.Material.Color = Color.Lerp(recorded.Color, teamColor, pulse);
            }
            yield return null;
        }
        SetDeafultWeaponRender();
        _spawnEffect = null;
    }
}
