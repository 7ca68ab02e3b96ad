using Korvane.Platform;

/// <summary>Shared references of the framework, loaded by resource name "GlobalReferences".</summary>
public partial class vx_GlobalReferences
{
    public const string ResourceName = "GlobalReferences";
    public const string MissingDatabaseHandler = "Missing Database Handler in Global References";

    public class MethodInfoCache
    {
        public string typeName = string.Empty;
        public string methodName = string.Empty;
    }

    /// <summary>The animation controller used for the weapons of one type.</summary>
    public class WeaponGenericAnimation
    {
        public GunType GunType;
        public RuntimeAnimatorController? Controller;
    }

    private sealed class Holder
    {
        public vx_GlobalReferences? m_Data;
        public bool loaded;
    }

    private static readonly EngineLocal<Holder> State = new(() => new Holder());

    public vx_DatabaseBase? databaseHandler;

    public vx_SceneLoaderBase? sceneLoader;

    /// <summary>The mixer whose groups audio sources are routed to; none leaves their routing alone.</summary>
    public AudioMixer? VEKTAudioMixer;

    /// <summary>Content file (relative to the content folder) holding the profanity filter's words as {"words": [...]}.</summary>
    public string BadWordsDatabase = string.Empty;

    /// <summary>Name of the object template that stands in for a player's body.</summary>
    public string PlayerPlaceholder = string.Empty;

    /// <summary>The template of the aim spring each first-person weapon copies.</summary>
    public vx_SpringTransform aimSpring = new();

    /// <summary>The team record of players without a team.</summary>
    public VEKTTeam globalTeam = new();

    public List<WeaponGenericAnimation> GenericWeaponAnimators = new();

    public List<MethodInfoCache> gameItemCollectors = new();

    /// <summary>The asset, loaded once per engine; none when the resource is missing.</summary>
    public static vx_GlobalReferences? I
    {
        get
        {
            Holder holder = State.Value;
            if (!holder.loaded)
            {
                holder.m_Data = Engine.Current.Resources.Load<vx_GlobalReferences>(ResourceName);
                holder.loaded = true;
            }
            return holder.m_Data;
        }
    }

    /// <summary>The controller of the first entry for <paramref name="gunType"/>, else of the first entry; none for an
    /// empty list.</summary>
    public RuntimeAnimatorController? GetGenericWeaponAnimationFor(GunType gunType)
    {
        WeaponGenericAnimation? entry = GenericWeaponAnimators.Find(a => a.GunType == gunType);
        return (entry ?? GenericWeaponAnimators.FirstOrDefault())?.Controller;
    }

    /// <summary>The configured database handler; logs an error and gives none when it is missing.</summary>
    public static vx_DatabaseBase? DatabaseBase
    {
        get
        {
            vx_DatabaseBase? handler = I?.databaseHandler;
            if (handler == null)
                Log.Error(MissingDatabaseHandler);
            return handler;
        }
    }
}
