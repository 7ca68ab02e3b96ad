using Korvane.Platform;

/// <summary>
/// The aim assistance of a match (resource "AimAssistSettings"): on or off, when it acts, where it turns to, the layers
/// of bodies it searches and of obstacles that hide them, and its layers of reach and strength. Each map with a match
/// manager gets one assistance object when it loads.
/// </summary>
public class vx_AimAssistSettings
{
    public const string ResourceName = "AimAssistSettings";

    public bool Active = true;
    public AssistActivation activation = AssistActivation.Always;
    public AssistDirection assistDirection = AssistDirection.ToObjectCenter;

    /// <summary>Layers of the bodies searched: everything but the local player's own root.</summary>
    public int detectMask = Physics.DefaultRaycastLayers & ~(1 << 8);

    /// <summary>Layers that hide a body from the assistance: the environment and vehicles.</summary>
    public int nonPlayerLayer = 1 | (1 << 11);

    public bool extrapolate = true;

    /// <summary>Strength factor of the per-frame assistance, at sixty frames a second.</summary>
    public float continuesAssistSteps = 0.3f;

    public AimAssistLevelPreset assistLayers = new();

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    /// <summary>The settings, loaded once from the resource; none without it.</summary>
    public static vx_AimAssistSettings? Instance
    {
        get
        {
            Holder holder = State.Value;
            if (!holder.Loaded)
            {
                holder.Loaded = true;
                holder.Settings = Engine.Current.Resources.Load<vx_AimAssistSettings>(ResourceName);
            }
            return holder.Settings;
        }
        set
        {
            State.Value.Settings = value;
            State.Value.Loaded = true;
        }
    }

    /// <summary>Start-up step before the first scene: the scene-loaded step is subscribed exactly once.</summary>
    public static void OnInit()
    {
        SceneManager scenes = Engine.Current.Scenes;
        scenes.SceneLoaded -= OnSceneLoaded;
        scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>A loaded scene with a match manager and no assistance yet gets one, when the settings are active.</summary>
    public static void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (vx_GameManager.Instance is null || vx_AimAssist.Instance is not null || Instance is not { Active: true })
            return;
        new SceneObject("Aim Assist").AddComponent<vx_AimAssist>();
    }

    private sealed class Holder
    {
        public bool Loaded;
        public vx_AimAssistSettings? Settings;
    }
}
