using Korvane.Platform;

/// <summary>A door of a level: its state and its index in the level's door list, which is its network id.</summary>
public abstract class vx_DoorBase : Component
{
    /// <summary>A door's state; the number travels in the door event.</summary>
    public enum State
    {
        Close = 0,
        OpenToOutside = 1,
        OpenToInside = 2,
    }

    /// <summary>The highest state number a door takes.</summary>
    public const int MaxState = (int)State.OpenToInside;

    public State DoorState = State.Close;

    /// <summary>The door's index in <see cref="vx_DoorManager.allDoors"/>; -1 until first needed.</summary>
    public int DoorID = -1;

    /// <summary>Takes <paramref name="newState"/> with its swing and sound.</summary>
    public abstract void SetDoorState(State newState);

    /// <summary>Takes <paramref name="newState"/> at once, without motion or sound.</summary>
    public abstract void SetDoorStateInstantly(State newState);

    /// <summary>Called each frame while the local player looks at the door.</summary>
    public abstract void OnUpdateDoor();
}
