using System.Numerics;
using System.Reflection;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>Scene loading, platform flags, distances and small engine conveniences.</summary>
public static class vx_UtilityHelper
{
    public const string OneShotAudioName = "One shot audio";

    public static readonly Vector3 VectorForward = new(0f, 0f, 1f);

    /// <summary>The game always runs as on a touch device: every platform branch takes the touch path.</summary>
    public static bool isMobile => true;

    /// <summary>The cursor is never confined, so its state always reads as free.</summary>
    public static bool GetCursorState() => true;

    private sealed class CursorBlock
    {
        public bool Blocked;
    }

    private static readonly EngineLocal<CursorBlock> CursorState = new(() => new CursorBlock());

    /// <summary>While true, <see cref="LockCursor"/> does nothing.</summary>
    public static bool BlockCursorForUser
    {
        get => CursorState.Value.Blocked;
        set => CursorState.Value.Blocked = value;
    }

    /// <summary>Hides the pointer when <paramref name="mLock"/> is true and shows it otherwise; it is never confined.</summary>
    public static void LockCursor(bool mLock)
    {
        if (BlockCursorForUser)
            return;
        Cursor.Visible = !mLock;
        Cursor.LockState = CursorLockMode.None;
    }

    /// <summary>Loads the scene alone, through the configured scene loader when there is one.</summary>
    public static void LoadLevel(string scene) => Load(scene, LoadMode.Single);

    public static void LoadLevelAdditive(string scene) => Load(scene, LoadMode.Additive);

    public static void SetActiveScene(string scene)
    {
        SceneManager scenes = Engine.Current.Scenes;
        Scene loaded = scenes.GetSceneByName(scene);
        if (!loaded.IsValid)
        {
            Log.Error("Scene " + scene + " not found.");
            return;
        }
        scenes.SetActiveScene(loaded);
    }

    public static bool SceneExistsInBuildSettings(string sceneName) => Engine.Current.Scenes.IsInBuildList(sceneName);

    public static float Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);

    public static float SquaredDistance(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    public static bool IsWithinDistance(Vector3 a, Vector3 b, float distance) =>
        Vector3.DistanceSquared(a, b) <= distance * distance;

    /// <summary>The first object named exactly <paramref name="name"/>, depth first from <paramref name="go"/> itself;
    /// none when no object bears the name.</summary>
    public static SceneObject? FindInChildren(SceneObject go, string name, bool inactiveObjects)
    {
        if (go.Name == name)
            return go;
        Transform transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SceneObject child = transform.GetChild(i).SceneObject;
            if (!inactiveObjects && !child.ActiveSelf)
                continue;
            SceneObject? found = FindInChildren(child, name, inactiveObjects);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Copies every public instance field from one component to another of the same type.</summary>
    public static void CopyComponentFields(Component source, Component target)
    {
        Type type = source.GetType();
        if (type != target.GetType())
        {
            Log.Error("Source and target must be of the same type.");
            return;
        }
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.IsInitOnly)
                field.SetValue(target, field.GetValue(source));
        }
    }

    /// <summary>
    /// Plays a clip once from a new object "One shot audio" at <paramref name="position"/>, which is destroyed after
    /// the clip's length × the time scale. A template source lends its distances, stereo pan, spatial blend, roll-off
    /// and priority. Gives the new source.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume, AudioSource? sourc)
    {
        var o = new SceneObject(OneShotAudioName);
        o.Transform.Position = position;
        AudioSource source = o.AddComponent<AudioSource>();
        if (sourc.IsAlive())
        {
            source.MinDistance = sourc!.MinDistance;
            source.MaxDistance = sourc.MaxDistance;
            source.PanStereo = sourc.PanStereo;
            source.SpatialBlend = sourc.SpatialBlend;
            source.RolloffMode = sourc.RolloffMode;
            source.Priority = sourc.Priority;
        }
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        EngineObject.Destroy(o, clip.Length * Time.TimeScale);
        return source;
    }

    /// <summary>
    /// The centre of the box holding the renderers (particle systems left out) and then the colliders of the objects'
    /// active children, the objects themselves included; the origin for no objects, or when none of them has any.
    /// </summary>
    public static Vector3 CalculateCenter(SceneObject[] aObjects)
    {
        var bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (SceneObject o in aObjects)
        {
            if (!o.IsAlive())
                continue;
            foreach (Renderer renderer in o.GetComponentsInChildren<Renderer>())
            {
                if (renderer.GetComponent<ParticleSystem>() == null)
                    Include(ref bounds, renderer.Bounds);
            }
            foreach (Collider collider in o.GetComponentsInChildren<Collider>())
                Include(ref bounds, collider.Bounds);
        }
        return bounds.Center;
    }

    /// <summary>A new empty network property table.</summary>
    public static PropertyTable CreateRelayHashTable() => new();

    /// <summary>
    /// The team that reached <paramref name="maxScore"/> in the current room: None while both are below it, else
    /// the team ahead, All on a tie.
    /// </summary>
    public static Team CheckIfATeamWon(int maxScore)
    {
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        int team1 = room.GetRoomScore(Team.Team1);
        int team2 = room.GetRoomScore(Team.Team2);
        if (team1 < maxScore && team2 < maxScore)
            return Team.None;
        return team1 > team2 ? Team.Team1 : team2 > team1 ? Team.Team2 : Team.All;
    }

    /// <summary>Orders players by kills, most first: player2's kills minus player1's; 0 when either player, or
    /// either's kill count, is missing.</summary>
    public static int GetSortPlayerByKills(RelayPlayer? player1, RelayPlayer? player2)
    {
        if (player1 == null || player2 == null
            || !player1.CustomProperties.TryGet(PropertiesKeys.PlayerKills, out int kills1)
            || !player2.CustomProperties.TryGet(PropertiesKeys.PlayerKills, out int kills2))
            return 0;
        return kills2 - kills1;
    }

    /// <summary>Sends every bullet decal on the object's own transform back to its origin; nothing for none.</summary>
    public static void DetachChildDecals(SceneObject? go)
    {
        if (!go.IsAlive())
            return;
        foreach (vx_BulletDecalBase decal in go!.GetComponents<vx_BulletDecalBase>())
            decal.BackToOrigin();
    }

    /// <summary>A web request ended in failure: its result is neither still in progress nor a success.</summary>
    public static bool IsNetworkError(WebRequestResult w) =>
        w != WebRequestResult.InProgress && w != WebRequestResult.Success;

    /// <summary>A sprite over the whole texture with its pivot in the middle; none for no texture.</summary>
    public static Sprite? GetSpriteFromTexture(Texture? texture) =>
        texture == null ? null : new Sprite(texture, new Rect(0f, 0f, texture.Width, texture.Height), pivot: new Vector2(0.5f, 0.5f));

    private static void Include(ref Bounds bounds, Bounds contribution)
    {
        if (bounds.Size == Vector3.Zero)
            bounds = contribution;
        else
            bounds.Encapsulate(contribution);
    }

    private static void Load(string scene, LoadMode mode)
    {
        vx_SceneLoaderBase? loader = vx_GlobalReferences.I?.sceneLoader;
        if (loader != null)
            loader.LoadScene(scene, mode);
        else
            Engine.Current.Scenes.LoadScene(scene, mode);
    }
}
