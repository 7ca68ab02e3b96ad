using System.Numerics;
using System.Text.Json.Serialization;

namespace VEKT.Internal.Scriptables;

/// <summary>Look smoothing and orbit camera settings of the game data.</summary>
public class MouseLookSettings
{
    [JsonConverter(typeof(JsonStringEnumConverter<MouseLookSettings.AimSensitivityAdjust>))]
    public enum AimSensitivityAdjust
    {
        Relative = 0,
        Fixed = 1,
    }

    public bool useSmoothing = true;

    /// <summary>At least 1.</summary>
    public int framesOfSmoothing = 5;

    public bool lerpMovement;
    public float smoothTime = 5f;
    public AimSensitivityAdjust aimSensitivityAdjust = AimSensitivityAdjust.Relative;
    public float orbitDistance = 5f;
    public float minOrbitDistance = 1f;
    public Vector3 orbitPivotOffset = new(0f, 1.5f, 0f);

    /// <summary>Layer mask of the orbit camera's collision test; the first layer.</summary>
    public int orbitCollisionMask = 1;

    public float orbitSmoothTime = 10f;
}
