using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The depot's doors played by the local player alone: looked at and opened with the interact key, and the
/// full-state text a late joiner gets.</summary>
public class DoorTests
{
    private static vx_DoorManager Manager => vx_DoorManager.Instance!;

    private static vx_BasicDoor WestDoor => (vx_BasicDoor)Manager.allDoors[0]!;

    /// <summary>Looks at the west door from <paramref name="x"/> on its line, facing <paramref name="yaw"/>, and presses
    /// interact once the camera ray has found it.</summary>
    private static void PressAtTheWestDoor(ArenaPlayer depot, float x, float yaw)
    {
        depot.Place(new Vector3(x, 0f, GreyboxDepot.WestDoorway.Z), yaw);
        depot.Controller.mouseLook.m_Pitch = 0f;
        Assert.True(depot.RunUntil(() => Manager.toUpdateDoors.Contains(WestDoor), 1f), "the camera ray finds the door in front");
        vx_DoorBase.State before = WestDoor.DoorState;
        depot.Device.PressKey(KeyCode.F);
        depot.Step();
        depot.Device.ReleaseKey(KeyCode.F);
        SwingAfterTheRoom(depot, () => WestDoor.DoorState != before);
    }

    /// <summary>Offline the room still hands the change back a little later; then the swing runs its time.</summary>
    private static void SwingAfterTheRoom(ArenaPlayer depot, Func<bool> changed)
    {
        Assert.True(depot.RunUntil(changed, 5f), "the room hands the change back");
        depot.Run(GreyboxDepot.DoorSwingSeconds + 0.2f);
    }

    /// <summary>How far the door's panel stands out of the room (towards -x) from the wall.</summary>
    private static float PanelOutside() => GreyboxDepot.RoomMin.X - WestDoor.Transform.Position.X;

    [Fact]
    public void Interact_at_a_door_swings_it_away_from_the_player_and_a_switch_closes_it()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        // Outside, facing into the room: the door's forward points out, so it opens inwards.
        PressAtTheWestDoor(depot, GreyboxDepot.RoomMin.X - 1.2f, 90f);
        Assert.Equal(vx_DoorBase.State.OpenToInside, WestDoor.DoorState);
        Assert.True(PanelOutside() < -0.4f, $"the panel swung into the room: {PanelOutside()} m out");

        // The open panel is out of the ray's way; a switch closes it whichever way it opened.
        WestDoor.SwithState();
        SwingAfterTheRoom(depot, () => WestDoor.DoorState == vx_DoorBase.State.Close);
        Assert.Equal(vx_DoorBase.State.Close, WestDoor.DoorState);
        Assert.Equal(0f, PanelOutside(), 2);

        // Inside, facing out the way the door faces: it opens outwards.
        PressAtTheWestDoor(depot, GreyboxDepot.RoomMin.X + 1.2f, -90f);
        Assert.Equal(vx_DoorBase.State.OpenToOutside, WestDoor.DoorState);
        Assert.True(PanelOutside() > 0.4f, $"the panel swung out of the room: {PanelOutside()} m out");
        Assert.Equal(0, Manager.RefusedMessages);
    }

    [Fact]
    public void Leaving_a_doors_ray_area_keeps_the_camera_ray_for_its_other_requesters()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        var ray = (vx_CameraRay)depot.Hub.cameraRay!;
        Assert.False(ray.IsCurrentlyDetecting);
        byte pickUp = ray.SetActiver(true, 7);
        depot.Place(new Vector3(GreyboxDepot.RoomMin.X - 1.2f, 0f, GreyboxDepot.WestDoorway.Z), 90f);
        depot.Step(5);
        Assert.Equal(2, ray.activers.Count);
        depot.Place(new Vector3(-4f, 0f, -10f));
        depot.Step(5);

        Assert.True(ray.IsCurrentlyDetecting, "the other requester still has the ray");
        Assert.Equal([pickUp], ray.activers);
        ray.SetActiver(false, pickUp);
        Assert.False(ray.IsCurrentlyDetecting);
    }

    [Fact]
    public void A_looked_at_door_prompts_for_its_next_action_and_a_tap_on_the_prompt_switches_it()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_InputInteractionIndicator prompt = vx_InputInteractionIndicator.Instance!;
        depot.Place(new Vector3(GreyboxDepot.RoomMin.X - 1.2f, 0f, GreyboxDepot.WestDoorway.Z), 90f);
        depot.Controller.mouseLook.m_Pitch = 0f;
        Assert.True(depot.RunUntil(() => prompt.IsShowing, 1f), "looking at the door shows the prompt");
        Assert.Equal("OPEN DOOR", prompt.descriptionText!.Value);
        // The game plays as on a touch device: the prompt asks for a touch, the interact key still answers it.
        Assert.Equal("TOUCH", prompt.inputNameText!.Value);
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 5; i++)
                WestDoor.OnRayDetectedByPlayer();
        });
        Assert.Equal(0, allocated);

        prompt.button!.OnClick.Invoke();
        SwingAfterTheRoom(depot, () => WestDoor.DoorState == vx_DoorBase.State.OpenToInside);
        // The open panel is out of the ray's way; the next cast that meets it rewrites the prompt.
        WestDoor.OnRayDetectedByPlayer();
        Assert.Equal("CLOSE DOOR", prompt.descriptionText.Value);
        prompt.Click();
        SwingAfterTheRoom(depot, () => WestDoor.DoorState == vx_DoorBase.State.Close);

        depot.Place(new Vector3(-4f, 0f, -10f));
        Assert.True(depot.RunUntil(() => !prompt.IsShowing, 1f), "walking away takes the prompt down");
        Assert.DoesNotContain(WestDoor, Manager.toUpdateDoors);
    }

    [Fact]
    public void The_doors_frame_check_allocates_nothing()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_DoorManager.AddUpdateDoor(WestDoor);
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 5; i++)
                Manager.UpdateDoors();
        });
        Assert.Equal(0, allocated);
    }

    public static TheoryData<float, vx_DoorBase.State> Facings => new()
    {
        // the player's yaw away from the door's forward (degrees), the way it opens
        { 0f, vx_DoorBase.State.OpenToOutside },
        { 80f, vx_DoorBase.State.OpenToOutside },
        { 85f, vx_DoorBase.State.OpenToInside },
        { 180f, vx_DoorBase.State.OpenToInside },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void A_door_opens_outwards_only_for_a_player_facing_more_than_a_little_its_way(float turn, vx_DoorBase.State expected)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        // The west door faces -x, a yaw of -90 degrees.
        depot.Place(new Vector3(0f, 0f, -3f), -90f + turn);
        Assert.Equal(expected, WestDoor.GetOpenDirection());
    }

    public static TheoryData<string, string, vx_DoorBase.State, vx_DoorBase.State, int> Texts => new()
    {
        // name, full-state text, west door, north door, refusals
        { "both doors", "0|2|", vx_DoorBase.State.Close, vx_DoorBase.State.OpenToInside, 0 },
        { "an empty item keeps its door", "|1|", vx_DoorBase.State.Close, vx_DoorBase.State.OpenToOutside, 0 },
        { "items past the doors are ignored", "1|1|2|2|0|", vx_DoorBase.State.OpenToOutside, vx_DoorBase.State.OpenToOutside, 0 },
        { "a state that does not exist is refused", "7|2|", vx_DoorBase.State.Close, vx_DoorBase.State.OpenToInside, 1 },
        { "a state wrapping into the low bits is refused", "257|1|", vx_DoorBase.State.Close, vx_DoorBase.State.OpenToOutside, 1 },
        { "signs and text are refused", "-1|x|", vx_DoorBase.State.Close, vx_DoorBase.State.Close, 2 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_full_state_text_sets_each_door_at_once_by_its_place(string name, string text, vx_DoorBase.State west,
        vx_DoorBase.State north, int refusals)
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        Manager.PrepareAllDoors(text);
        Assert.Equal(west, Manager.allDoors[0]!.DoorState);
        Assert.Equal(north, Manager.allDoors[1]!.DoorState);
        Assert.Equal(refusals, Manager.RefusedMessages);
        Assert.False(((vx_BasicDoor)Manager.allDoors[1]!).IsSwinging, name + ": set at once");
        Assert.Equal(string.Concat((int)west, "|", (int)north, "|"), Manager.CompileAllDoors());
    }

    [Fact]
    public void A_change_plays_the_open_or_the_close_sound_and_the_full_state_sets_doors_silently()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_BasicDoor door = WestDoor;
        AudioSource source = door.AudioSource!;
        Manager.PrepareAllDoors("2|1|");
        depot.Step();
        Assert.False(source.IsPlaying, "set at once, without sound");

        door.SetDoorState(vx_DoorBase.State.Close);
        Assert.True(source.IsPlaying);
        Assert.Same(door.doorSettings!.CloseSound, source.Clip);
        depot.Run(1f);
        door.SetDoorState(vx_DoorBase.State.OpenToOutside);
        Assert.Same(door.doorSettings.OpenSound, source.Clip);
        Assert.NotSame(door.doorSettings.OpenSound, door.doorSettings.CloseSound);
    }

    [Fact]
    public void A_change_during_a_swing_swings_from_where_the_door_stands()
    {
        using ArenaPlayer depot = DepotPlayer.Enter();
        vx_BasicDoor door = WestDoor;
        door.SetDoorState(vx_DoorBase.State.OpenToOutside);
        depot.Run(GreyboxDepot.DoorSwingSeconds / 2f);
        float halfway = PanelOutside();
        Assert.InRange(halfway, 0.1f, 0.5f);

        door.SetDoorState(vx_DoorBase.State.Close);
        depot.Step();
        Assert.InRange(PanelOutside(), halfway - 0.05f, halfway + 0.05f);
        depot.Run(GreyboxDepot.DoorSwingSeconds * 0.6f);
        Assert.True(door.IsSwinging, "the new swing takes the whole swing time");
        depot.Run(GreyboxDepot.DoorSwingSeconds * 0.5f);
        Assert.False(door.IsSwinging);
        Assert.Equal(0f, PanelOutside(), 3);
    }
}
