using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The second greybox map, "GreyboxDepot": a walled yard with a mezzanine along its north side, reached by stairs on
/// the west and a ladder in the middle of its edge; a store room in the south-east with two hinged doors; a kill pit
/// east of centre; a burning patch on the west; destructible crates; a jump pad in front of the mezzanine; cover; and
/// three spawn points per team (the first team's in the south-west, the second's in the north-east), with the arena's
/// weapon services and pickups. The navigation
/// mesh is built from the map when it loads, with links up the ladder, from the jump pad onto the mezzanine and
/// through both doors. The
/// positions are public so tests can check the pieces against the map itself.
/// </summary>
public static class GreyboxDepot
{
    public const string Name = "GreyboxDepot";

    public const float Width = 40f;
    public const float Depth = 30f;
    public const float WallHeight = 5f;

    /// <summary>The mezzanine's walking surface, its south edge and the x range it spans.</summary>
    public const float UpperFloor = 3f;
    public const float UpperEdgeZ = 4f;
    public const float UpperWestX = -20f;
    public const float UpperEastX = 6f;
    public const float SlabThickness = 0.3f;

    public const int StairSteps = 10;
    public const float StairRise = UpperFloor / StairSteps;
    public const float StairDepth = 0.8f;
    public const float StairX = -16f;

    /// <summary>The foot of the ladder on the floor, against the mezzanine's edge; the climber faces +z.</summary>
    public static readonly Vector3 LadderFoot = new(0f, 0f, UpperEdgeZ - 0.5f);

    /// <summary>Where a climb from the ladder lands on the mezzanine.</summary>
    public static readonly Vector3 LadderLanding = new(0f, UpperFloor, UpperEdgeZ + 0.7f);

    public static readonly Vector3 JumpPad = new(-8f, 0f, 2.5f);

    /// <summary>Where the jump pad's link arrives on the mezzanine.</summary>
    public static readonly Vector3 JumpPadLanding = new(-8f, UpperFloor, UpperEdgeZ + 1.5f);

    /// <summary>Upward and forward push of the jump pad, in metres per second.</summary>
    public static readonly Vector3 JumpPadForce = new(0f, 15f, 4f);

    /// <summary>The kill pit's centre on the floor and its side; it is <see cref="PitDepth"/> deep.</summary>
    public static readonly Vector3 KillPit = new(12f, 0f, 0f);
    public const float PitSize = 4f;
    public const float PitDepth = 4f;

    /// <summary>The burning patch's centre and side; it hurts every second.</summary>
    public static readonly Vector3 FireArea = new(-8f, 0f, -5f);
    public const float FireSize = 4f;
    public const int FireDamage = 10;

    /// <summary>The store room's floor corners (south-west and north-east).</summary>
    public static readonly Vector3 RoomMin = new(4f, 0f, -14f);
    public static readonly Vector3 RoomMax = new(14f, 0f, -7f);

    /// <summary>The two doorways: in the store room's west wall and in its north wall.</summary>
    public static readonly Vector3 WestDoorway = new(RoomMin.X, 0f, -10.5f);
    public static readonly Vector3 NorthDoorway = new(9f, 0f, RoomMax.Z);

    public const float DoorWidth = 1.2f;
    public const float DoorHeight = 2.2f;
    public const float DoorOpenAngle = 90f;
    public const float DoorSwingSeconds = 0.6f;

    /// <summary>The crates stand here; their network views carry the ids from <see cref="FirstCrateViewId"/> down.</summary>
    public static readonly Vector3[] Crates =
    [
        new(-2f, 0f, -3f),
        new(3f, 0f, -1f),
        new(-12f, 0f, 8f),
        new(16f, 0f, 8f),
    ];

    public const int CrateHealth = 100;
    public const int CrateScore = 100;
    public const float CrateSize = 1f;

    /// <summary>View id of the first crate; the others count down from it.</summary>
    public const int FirstCrateViewId = SceneViewIds.FirstDepotCrate;

    public static readonly Vector3[] Team1Spawns = [new(-16f, 0f, -12f), new(-12f, 0f, -13f), new(-8f, 0f, -12f)];
    public static readonly Vector3[] Team2Spawns = [new(10f, 0f, 12f), new(14f, 0f, 11f), new(17f, 0f, 13f)];

    private static readonly Color Mezzanine = Color.FromHex("#6F8FB0");
    private static readonly Color LadderColor = Color.FromHex("#D9A13A");
    private static readonly Color DoorColor = Color.FromHex("#7A5A3A");
    private static readonly Color PitColor = Color.FromHex("#2A1E1E");
    private static readonly Color PitRim = Color.FromHex("#C23A2E");
    private static readonly Color FireColor = Color.FromHex("#F2762E");
    private static readonly Color CrateColor = Color.FromHex("#A67C3D");
    private static readonly Color PadColor = Color.FromHex("#3AD1C8");

    public static void Build(Scene scene) => Build(withBots: true);

    /// <summary>The depot whose offline room the local player has to himself, for the showcases of its pieces.</summary>
    internal static void BuildAlone(Scene scene) => Build(withBots: false);

    private static void Build(bool withBots)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        if (withBots)
            MapScenes.OfflineBotMatch();
        else
            new SceneObject("OfflineRoom").AddComponent<vx_OfflineRoom>().forceOffline = true;
        MapScenes.MatchObjects();
        MatchFlowObjects.Build(new Vector3(-14f, 0f, -8f), new Vector3(14f, 0f, 12f));
        Floor();
        Walls();
        UpperLevel();
        Stairs();
        Ladder();
        StoreRoom();
        Pit();
        Fire();
        JumpPadObject();
        CratesAndCover();
        MapCoverPoints.Build(MapCoverPoints.Depot);
        // The weapons' services (bullets, holes, the pickup manager) and the pickups lying about, as in the arena.
        ArenaWeapons.Build();
        MapScenes.Lighting();
        MatchTouchControls.Build();
        MapCameras.Build(Vector3.Zero, new Vector3(0f, 5f, -14f));
        FrameworkHud.Build();
        foreach (Vector3 spawn in Team1Spawns)
            MapScenes.SpawnPoint(Team.Team1, spawn, 0f);
        foreach (Vector3 spawn in Team2Spawns)
            MapScenes.SpawnPoint(Team.Team2, spawn, 180f);
        new SceneObject("Navigation").AddComponent<LevelNavigation>();
    }

    /// <summary>The floor in four slabs around the pit's opening.</summary>
    private static void Floor()
    {
        float half = PitSize / 2f;
        float west = KillPit.X - half, east = KillPit.X + half, south = KillPit.Z - half, north = KillPit.Z + half;
        float minX = -Width / 2f, maxX = Width / 2f, minZ = -Depth / 2f, maxZ = Depth / 2f;
        Slab("Floor West", minX, west, minZ, maxZ);
        Slab("Floor East", east, maxX, minZ, maxZ);
        Slab("Floor South", west, east, minZ, south);
        Slab("Floor North", west, east, north, maxZ);
    }

    private static void Slab(string name, float x0, float x1, float z0, float z1) =>
        Greybox.Block(name, new Vector3((x0 + x1) / 2f, -0.5f, (z0 + z1) / 2f), new Vector3(x1 - x0, 1f, z1 - z0), Greybox.Floor);

    private static void Walls()
    {
        float hw = Width / 2f, hd = Depth / 2f;
        Greybox.Block("Wall North", new Vector3(0f, WallHeight / 2f, hd + 0.5f), new Vector3(Width + 2f, WallHeight, 1f), Greybox.Wall);
        Greybox.Block("Wall South", new Vector3(0f, WallHeight / 2f, -hd - 0.5f), new Vector3(Width + 2f, WallHeight, 1f), Greybox.Wall);
        Greybox.Block("Wall East", new Vector3(hw + 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, Depth), Greybox.Wall);
        Greybox.Block("Wall West", new Vector3(-hw - 0.5f, WallHeight / 2f, 0f), new Vector3(1f, WallHeight, Depth), Greybox.Wall);
    }

    /// <summary>The mezzanine slab on pillars, with a low parapet along its edge except at the ladder, the stairs and
    /// the jump pad's landing.</summary>
    private static void UpperLevel()
    {
        float z0 = UpperEdgeZ, z1 = Depth / 2f;
        Greybox.Block("Mezzanine", new Vector3((UpperWestX + UpperEastX) / 2f, UpperFloor - SlabThickness / 2f, (z0 + z1) / 2f),
            new Vector3(UpperEastX - UpperWestX, SlabThickness, z1 - z0), Mezzanine);
        float[] pillars = [-13f, -4f, 4f];
        foreach (float x in pillars)
            Greybox.Block($"Pillar {x:0}", new Vector3(x, (UpperFloor - SlabThickness) / 2f, z0 + 0.3f),
                new Vector3(0.4f, UpperFloor - SlabThickness, 0.4f), Greybox.Wall);
        Parapet("Parapet East", 1.5f, UpperEastX);
        Parapet("Parapet Middle", -6f, -1.5f);
    }

    private static void Parapet(string name, float x0, float x1) =>
        Greybox.Block(name, new Vector3((x0 + x1) / 2f, UpperFloor + 0.45f, UpperEdgeZ + 0.1f), new Vector3(x1 - x0, 0.9f, 0.2f), Greybox.Cover);

    /// <summary>Ten steps rising along +z up to the mezzanine's edge.</summary>
    private static void Stairs()
    {
        float foot = UpperEdgeZ - StairSteps * StairDepth;
        for (int i = 1; i <= StairSteps; i++)
        {
            float height = i * StairRise;
            float z = foot + (i - 0.5f) * StairDepth;
            Greybox.Block($"Stair {i}", new Vector3(StairX, height / 2f, z), new Vector3(3f, height, StairDepth), Greybox.Steps);
        }
    }

    /// <summary>The ladder against the mezzanine's edge: rails and rungs to see, the climbing line a capsule's centre
    /// follows, a trigger at its foot and an off-mesh link from its foot to its landing.</summary>
    private static void Ladder()
    {
        var root = new SceneObject("Ladder");
        root.Transform.Position = LadderFoot;
        Transform t = root.Transform;
        float height = UpperFloor + 1f;
        Greybox.Solid("Rail Left", Meshes.Box(new Vector3(0.08f, height, 0.08f)), LadderColor, t, new Vector3(-0.35f, height / 2f, 0.38f));
        Greybox.Solid("Rail Right", Meshes.Box(new Vector3(0.08f, height, 0.08f)), LadderColor, t, new Vector3(0.35f, height / 2f, 0.38f));
        for (int i = 1; i < (int)(height / 0.35f); i++)
            Greybox.Solid($"Rung {i}", Meshes.Box(new Vector3(0.7f, 0.05f, 0.05f)), LadderColor, t, new Vector3(0f, i * 0.35f, 0.38f));
        var ladder = root.AddComponent<vx_Ladder>();
        ladder.settings = new vx_LadderSettings { climbSpeed = 1f };
        ladder.topExitOffset = new Vector3(0f, 0f, LadderLanding.Z - LadderFoot.Z);
        float centre = PlayerBody.Height / 2f;
        ladder.startExitPoint = Point("Bottom", t, new Vector3(0f, centre, 0f));
        ladder.endExitPoint = Point("Top", t, new Vector3(0f, UpperFloor + centre + 0.05f, 0f));
        var trigger = new SceneObject("Ladder Trigger");
        trigger.Transform.SetParent(t, keepWorldPose: false);
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.4f, 2f, 1.2f);
        box.Center = new Vector3(0f, 1f, -0.1f);
        box.IsTrigger = true;
        trigger.AddComponent<vx_LadderTrigger>().ladder = ladder;
        var link = root.AddComponent<OffMeshLink>();
        link.Start = LadderFoot + new Vector3(0f, 0f, -0.3f);
        link.End = LadderLanding;
        link.Bidirectional = true;
    }

    private static Transform Point(string name, Transform parent, Vector3 local)
    {
        var point = new SceneObject(name);
        point.Transform.SetParent(parent, keepWorldPose: false);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }

    /// <summary>A walled room with a door in its west wall and one in its north wall, each with a trigger that runs the
    /// camera ray near it, listed in that order with the level's door manager.</summary>
    private static void StoreRoom()
    {
        float h = WallHeight - 2f;
        float midZ = (RoomMin.Z + RoomMax.Z) / 2f, midX = (RoomMin.X + RoomMax.X) / 2f;
        float gapHalf = DoorWidth / 2f + 0.05f;
        WallAlongZ("Room Wall West South", RoomMin.X, RoomMin.Z, WestDoorway.Z - gapHalf, h);
        WallAlongZ("Room Wall West North", RoomMin.X, WestDoorway.Z + gapHalf, RoomMax.Z, h);
        WallAlongX("Room Wall North West", RoomMax.Z, RoomMin.X, NorthDoorway.X - gapHalf, h);
        WallAlongX("Room Wall North East", RoomMax.Z, NorthDoorway.X + gapHalf, RoomMax.X, h);
        WallAlongZ("Room Wall East", RoomMax.X, RoomMin.Z, RoomMax.Z, h);
        Greybox.Block("Lintel West", new Vector3(RoomMin.X, (h + DoorHeight) / 2f, WestDoorway.Z), new Vector3(0.3f, h - DoorHeight, 2f * gapHalf), Greybox.Wall);
        Greybox.Block("Lintel North", new Vector3(NorthDoorway.X, (h + DoorHeight) / 2f, RoomMax.Z), new Vector3(2f * gapHalf, h - DoorHeight, 0.3f), Greybox.Wall);
        Greybox.Block("Room Roof", new Vector3(midX, h + 0.15f, midZ), new Vector3(RoomMax.X - RoomMin.X + 0.3f, 0.3f, RoomMax.Z - RoomMin.Z + 0.3f), Greybox.Roof);
        var settings = new vx_DoorStateSettings
        {
            TransitionDuration = DoorSwingSeconds,
            OpenOutsideRotation = new Vector3(0f, -DoorOpenAngle, 0f),
            OpenInsideRotation = new Vector3(0f, DoorOpenAngle, 0f),
            OpenSound = SoundLibrary.Impact(SurfaceSound.Wood),
            CloseSound = SoundLibrary.Impact(SurfaceSound.Metal),
        };
        var manager = new SceneObject("Doors").AddComponent<vx_DoorManager>();
        // Each door faces out of the room: the west one towards -x, the north one towards +z.
        manager.allDoors.Add(Door("Door West", WestDoorway, -90f, settings));
        manager.allDoors.Add(Door("Door North", NorthDoorway, 0f, settings));
    }

    private static void WallAlongZ(string name, float x, float z0, float z1, float height) =>
        Greybox.Block(name, new Vector3(x, height / 2f, (z0 + z1) / 2f), new Vector3(0.3f, height, z1 - z0), Greybox.Wall);

    private static void WallAlongX(string name, float z, float x0, float x1, float height) =>
        Greybox.Block(name, new Vector3((x0 + x1) / 2f, height / 2f, z), new Vector3(x1 - x0, height, 0.3f), Greybox.Wall);

    /// <summary>A door in a doorway: the frame object faces <paramref name="yaw"/>, the hinge sits at its left edge
    /// and the panel, which the camera ray finds, carries the door; bots pass through it over the frame's link.</summary>
    private static vx_BasicDoor Door(string name, Vector3 doorway, float yaw, vx_DoorStateSettings settings)
    {
        var frame = new SceneObject(name);
        frame.Transform.SetPositionAndRotation(doorway, Quat.Euler(0f, yaw, 0f));
        var pivot = new SceneObject("Hinge");
        pivot.Transform.SetParent(frame.Transform, keepWorldPose: false);
        pivot.Transform.LocalPosition = new Vector3(-DoorWidth / 2f, 0f, 0f);
        SceneObject panel = Greybox.Block("Panel", Vector3.Zero, new Vector3(DoorWidth, DoorHeight, 0.08f), DoorColor);
        panel.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        panel.Transform.LocalPosition = new Vector3(DoorWidth / 2f, DoorHeight / 2f, 0f);
        panel.Transform.LocalRotation = Quaternion.Identity;
        panel.AddComponent<AudioSource>();
        var door = panel.AddComponent<vx_BasicDoor>();
        door.doorPivot = pivot.Transform;
        door.doorSettings = settings;
        var near = new SceneObject("Ray Area");
        near.Transform.SetParent(frame.Transform, keepWorldPose: false);
        var area = near.AddComponent<BoxCollider>();
        area.Size = new Vector3(4f, 3f, 5f);
        area.Center = new Vector3(0f, 1.5f, 0f);
        area.IsTrigger = true;
        near.AddComponent<vx_CameraRayActiveTrigger>();
        DoorPassage.Add(frame, door);
        return door;
    }

    /// <summary>A pit under the floor's opening with a red rim; falling in kills at once.</summary>
    private static void Pit()
    {
        float half = PitSize / 2f;
        Greybox.Block("Pit Bottom", KillPit + new Vector3(0f, -PitDepth - 0.5f, 0f), new Vector3(PitSize, 1f, PitSize), PitColor);
        Greybox.Block("Pit Side North", KillPit + new Vector3(0f, -PitDepth / 2f, half + 0.25f), new Vector3(PitSize + 1f, PitDepth, 0.5f), PitColor);
        Greybox.Block("Pit Side South", KillPit + new Vector3(0f, -PitDepth / 2f, -half - 0.25f), new Vector3(PitSize + 1f, PitDepth, 0.5f), PitColor);
        Greybox.Block("Pit Side East", KillPit + new Vector3(half + 0.25f, -PitDepth / 2f, 0f), new Vector3(0.5f, PitDepth, PitSize), PitColor);
        Greybox.Block("Pit Side West", KillPit + new Vector3(-half - 0.25f, -PitDepth / 2f, 0f), new Vector3(0.5f, PitDepth, PitSize), PitColor);
        for (int i = 0; i < 4; i++)
        {
            bool alongX = i < 2;
            float sign = i % 2 == 0 ? 1f : -1f;
            Vector3 offset = alongX ? new Vector3(0f, 0.01f, sign * (half + 0.15f)) : new Vector3(sign * (half + 0.15f), 0.01f, 0f);
            Vector3 size = alongX ? new Vector3(PitSize + 0.6f, 0.02f, 0.3f) : new Vector3(0.3f, 0.02f, PitSize);
            Greybox.Solid($"Pit Rim {i + 1}", Meshes.Box(size), PitRim, null, KillPit + offset);
        }
        var zone = new SceneObject("Kill Pit");
        zone.Transform.Position = KillPit + new Vector3(0f, -PitDepth / 2f - 0.5f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(PitSize, PitDepth - 1f, PitSize);
        box.IsTrigger = true;
        zone.AddComponent<vx_DeathZone>().instaKill = true;
    }

    /// <summary>A burning patch: an orange square with flames whose emission fades in, hurting every second.</summary>
    private static void Fire()
    {
        Greybox.Solid("Fire Patch", Meshes.Box(new Vector3(FireSize, 0.02f, FireSize)), FireColor, null, FireArea + new Vector3(0f, 0.01f, 0f));
        var area = new SceneObject("Fire Area");
        area.Transform.Position = FireArea;
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector3(FireSize, 2f, FireSize);
        box.Center = new Vector3(0f, 1f, 0f);
        box.IsTrigger = true;
        var damage = area.AddComponent<vx_DamageArea>();
        damage.m_Type = vx_DamageArea.AreaType.Repeting;
        damage.Damage = FireDamage;
        var flames = new SceneObject("Flames");
        flames.Transform.SetParent(area.Transform, keepWorldPose: false);
        var particles = flames.AddComponent<ParticleSystem>();
        particles.Shape = ParticleShape.Hemisphere;
        particles.ShapeRadius = FireSize / 2f;
        particles.EmissionRate = 40f;
        particles.StartLifetime = 0.8f;
        particles.StartSpeed = 1.5f;
        particles.StartSize = 0.2f;
        particles.StartColor = FireColor;
        particles.ColorOverLifetimeEnd = Color.FromHex("#F2C23A");
        particles.SimulationSpace = ParticleSimulationSpace.World;
        flames.AddComponent<vx_ParticleFader>().StartFadeEmit = true;
    }

    private static void JumpPadObject()
    {
        SceneObject pad = Greybox.Block("Jump Pad", JumpPad + new Vector3(0f, 0.05f, 0f), new Vector3(1.6f, 0.1f, 1.6f), PadColor);
        var trigger = new SceneObject("Jump Pad Trigger");
        trigger.Transform.Position = JumpPad;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.4f, 0.6f, 1.4f);
        box.Center = new Vector3(0f, 0.3f, 0f);
        box.IsTrigger = true;
        var jump = trigger.AddComponent<vx_JumpPlatform>();
        float strength = JumpPadForce.Length();
        jump.ForceDirection = JumpPadForce / strength;
        jump.ForceMultiplier = strength;
        jump.directionIndicator = pad.Transform;
        var link = trigger.AddComponent<OffMeshLink>();
        link.Start = JumpPad;
        link.End = JumpPadLanding;
        link.Bidirectional = false;
    }

    private static void CratesAndCover()
    {
        for (int i = 0; i < Crates.Length; i++)
        {
            // Its collider is a hit box, so that bullets hand their hits to the crate's health.
            SceneObject crate = Greybox.Block($"Crate {i + 1}", Crates[i] + new Vector3(0f, CrateSize / 2f, 0f), new Vector3(CrateSize), CrateColor);
            crate.Tag = vx_VEKT.HITBOX_TAG;
            crate.AddComponent<RelayView>().ViewId = FirstCrateViewId - i;
            var health = crate.AddComponent<vx_ObjectHealth>();
            health.Health = CrateHealth;
            health.ScoreForDestroy = CrateScore;
            var box = crate.AddComponent<vx_HitBox>();
            box.hitBoxManager = health;
            box.hitBoxInfo.collider = crate.GetComponent<BoxCollider>();
        }
        Greybox.Block("Cover Yard", new Vector3(2f, 0.75f, -6f), new Vector3(5f, 1.5f, 1f), Greybox.Cover);
        Greybox.Block("Cover West", new Vector3(-11f, 1f, -1f), new Vector3(1f, 2f, 4f), Greybox.Cover);
        Greybox.Block("Cover East", new Vector3(16f, 1f, -4f), new Vector3(1f, 2f, 4f), Greybox.Cover);
        Greybox.Block("Cover Upper", new Vector3(-8f, UpperFloor + 0.6f, 10f), new Vector3(3f, 1.2f, 1f), Greybox.Cover);
    }
}
