using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The way through a doorway for navigation agents: an off-mesh link across the door, since the closed panel cuts the
/// walkable area in two. An agent that starts across it on the master asks the room to open a closed door away from
/// itself, so every client sees the door swing and the bot walks through an open doorway.
/// </summary>
public class DoorPassage : Component
{
    /// <summary>How far the link's ends lie in front of and behind the door.</summary>
    public const float Reach = 1.2f;

    /// <summary>The door this passage goes through.</summary>
    public vx_BasicDoor? door;

    private OffMeshLink? _link;
    private Action<NavMeshAgent>? _onEntered;

    /// <summary>Adds a passage through <paramref name="through"/>, with its link from in front of the door to behind
    /// it (both ways).</summary>
    public static DoorPassage Add(SceneObject owner, vx_BasicDoor through)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(through);
        var passage = owner.AddComponent<DoorPassage>();
        passage.door = through;
        Transform frame = owner.Transform;
        var link = owner.AddComponent<OffMeshLink>();
        link.Start = frame.Position + frame.Forward * Reach;
        link.End = frame.Position - frame.Forward * Reach;
        link.Bidirectional = true;
        return passage;
    }

    protected override void OnEnabled()
    {
        _link ??= GetComponent<OffMeshLink>();
        _onEntered ??= OnAgentEntered;
        if (_link is not null)
            _link.AgentEntered += _onEntered;
    }

    protected override void OnDisabled()
    {
        if (_link is not null && _onEntered is not null)
            _link.AgentEntered -= _onEntered;
    }

    private void OnAgentEntered(NavMeshAgent agent)
    {
        if (door is null || door.DoorState != vx_DoorBase.State.Close || !vx_RelayNetwork.IsMasterClient)
            return;
        // Open away from the agent: it comes from the side the link starts on.
        Vector3 crossing = agent.OffMeshLinkEnd - agent.OffMeshLinkStart;
        bool goingOut = Vector3.Dot(crossing, door.Transform.Forward) > 0f;
        vx_DoorManager.SentDoorStateToAll(door, goingOut ? vx_DoorBase.State.OpenToOutside : vx_DoorBase.State.OpenToInside);
    }
}
