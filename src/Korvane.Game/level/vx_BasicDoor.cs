using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// A hinged door: its pivot swings between the closed pose and an open pose on either side. Looked at by the local
/// player's camera ray it joins the doors the manager checks each frame, and the interact action asks every client to
/// swing it; this copy only swings when the request comes back from the room, so all copies follow the room's order.
/// </summary>
public class vx_BasicDoor : vx_DoorBase, IRayDetectable
{
    /// <summary>Above this dot product of the player's and the door's forward the door opens to the outside.</summary>
    public const float OutsideFacing = 0.1f;

    /// <summary>The binding whose key the prompt names off a touch device.</summary>
    public const string InteractInput = "Interact";

    /// <summary>The hinge whose local rotation is set.</summary>
    public Transform? doorPivot;

    public vx_DoorStateSettings? doorSettings;

    private AudioSource? _audioSource;
    private Routine? _swing;
    private Action? _switch;
    private string? _shownPrompt;

    /// <summary>The audio source on the door's own object, looked up when first needed.</summary>
    public AudioSource? AudioSource => _audioSource.IsAlive() ? _audioSource : _audioSource = GetComponent<AudioSource>();

    /// <summary>Whether a swing is under way.</summary>
    public bool IsSwinging => _swing is { IsDone: false };

    /// <summary>Joins the doors checked each frame and shows the prompt. The ray calls this on every cast that hits the
    /// door, so the prompt is written only when it does not already read what the door's state asks: after a switch
    /// it offers the other way at once, not the action just taken.</summary>
    public void OnRayDetectedByPlayer()
    {
        vx_DoorManager.AddUpdateDoor(this);
        string wanted = DoorState != State.Close ? vx_GameTexts.CloseDoor : vx_GameTexts.OpenDoor;
        _shownPrompt = wanted;
        if (vx_InputInteractionIndicator.IsShowingDescription(wanted))
            return;
        string input = vx_UtilityHelper.isMobile ? vx_GameTexts.Touch : vx_Input.GetButtonName(InteractInput);
        _switch ??= SwithState;
        vx_InputInteractionIndicator.ShowIndication(input, wanted, _switch);
    }

    /// <summary>Leaves the frame check and takes down its own prompt, not one another object has put up since.</summary>
    public void OnUnDetectedByPlayer()
    {
        vx_DoorManager.RemoveUpdateDoor(this);
        if (_shownPrompt is not null)
            vx_InputInteractionIndicator.SetActiveIfSame(false, _shownPrompt);
        _shownPrompt = null;
    }

    public override void OnUpdateDoor()
    {
        if (vx_GameInput.Interact(GameInputType.Down))
            SwithState();
    }

    /// <summary>Asks the room to close an open door, or to open a closed one away from the player.</summary>
    public void SwithState()
    {
        State next = DoorState != State.Close ? State.Close : GetOpenDirection();
        vx_DoorManager.SentDoorStateToAll(this, next);
    }

    /// <summary>To the outside when the local player faces the way the door faces, else to the inside; Close without a
    /// local player.</summary>
    public State GetOpenDirection()
    {
        if (vx_PlayerReferences.LocalPlayer is not { } player)
            return State.Close;
        float d = Vector3.Dot(player.Transform.Forward, CachedForward);
        return d > OutsideFacing ? State.OpenToOutside : State.OpenToInside;
    }

    public override void SetDoorState(State newState)
    {
        DoorState = newState;
        PlayAudioBasedOnState();
        DoTransitionToState();
    }

    public override void SetDoorStateInstantly(State newState)
    {
        DoorState = newState;
        StopSwing();
        if (doorPivot is null || doorSettings?.RotationOf(newState) is not { } angles)
            return;
        doorPivot.LocalEulerAngles = angles;
    }

    public void PlayAudioBasedOnState()
    {
        if (doorSettings is null || AudioSource is not { } source)
            return;
        source.Clip = DoorState != State.Close ? doorSettings.OpenSound : doorSettings.CloseSound;
        source.Play();
    }

    /// <summary>Replaces any swing under way with one from the current pose.</summary>
    public void DoTransitionToState()
    {
        StopSwing();
        if (SceneObject.ActiveInHierarchy)
            _swing = StartRoutine(DoMotionToState());
    }

    public IEnumerator DoMotionToState()
    {
        if (doorSettings is not { } settings || doorPivot is null)
            yield break;
        Quaternion origin = doorPivot.LocalRotation;
        Quaternion target = Quat.Euler(settings.RotationOf(DoorState) ?? settings.CloseRotation);
        if (settings.TransitionDuration <= 0f)
        {
            doorPivot.LocalRotation = target;
            yield break;
        }
        float d = 0f;
        while (true)
        {
            d += Time.DeltaTime / settings.TransitionDuration;
            doorPivot.LocalRotation = Quat.SlerpUnclamped(origin, target, settings.TransitionEasing.Evaluate(d));
            if (d > 1f)
                yield break;
            yield return null;
        }
    }

    private Vector3 CachedForward => Transform.Forward;

    private void StopSwing()
    {
        if (_swing is null)
            return;
        StopRoutine(_swing);
        _swing = null;
    }
}
