using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The match manager of a map scene: the local actor and the other actors every subsystem looks up, the active game
/// mode and the local player's hub. This part holds what the framework core reaches; the match flow adds the rest.
/// </summary>
public partial class vx_GameManager : vx_RelayHelper
{
    private sealed class Statics
    {
        public int SuicideCount;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Every actor except the local one: remote players and bots.</summary>
    public List<VEKTPlayer> OthersActorsInScene = new();

    public VEKTPlayer LocalActor = new();

    /// <summary>The single active game mode of the match.</summary>
    public vx_GameModeBase? GameModeLogic;

    public vx_PlayerReferences? LocalPlayerReferences;

    /// <summary>The scene's match manager, found on first use; none outside a map scene.</summary>
    public static vx_GameManager? Instance => SceneSingleton<vx_GameManager>.Get();

    /// <summary>Suicides of the local player in this scene.</summary>
    public static int SuicideCount
    {
        get => State.Value.SuicideCount;
        set => State.Value.SuicideCount = value;
    }

    /// <summary>The first other actor named <paramref name="nickName"/>, else the local actor when that is its
    /// name; none otherwise.</summary>
    public VEKTPlayer? GetVEKTPlayer(string nickName)
    {
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.Name == nickName)
                return actor;
        }
        return LocalActor.Name == nickName ? LocalActor : null;
    }

    /// <summary>The local actor when it has that view id, else the first other actor with it; none otherwise.</summary>
    public VEKTPlayer? GetVEKTActor(int viewID)
    {
        if (LocalActor.ActorViewID == viewID)
            return LocalActor;
        foreach (VEKTPlayer actor in OthersActorsInScene)
        {
            if (actor.ActorViewID == viewID)
                return actor;
        }
        return null;
    }
}
