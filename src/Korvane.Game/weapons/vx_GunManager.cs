using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.InputManager;

/// <summary>
/// The local player's weapon inventory: four slots (0 Primary, 1 Secondary, 2 Letal, 3 Perks) filled from the class
/// loadout when the player spawns, switched by input, emptied by drops and filled by pickups. A slot index is always
/// checked against <see cref="PlayerEquip"/>, which may be shorter than four after the player is made unarmed.
/// </summary>
public partial class vx_GunManager : vx_Behaviour
{
    /// <summary>Whether a weapon picked up is taken in hand at once.</summary>
    public enum AutoChangeOnPickup
    {
        Always = 0,
        OnlyOnEmptySlots = 1,
        OnlyOnReplacements = 2,
        Never = 3,
    }

    public const int SlotCount = 4;

    public vx_WeaponContainer? weaponContainer;
    public List<vx_Gun> AllGuns = new();
    public vx_PlayerClassLoadout? m_AssaultClass;
    public vx_PlayerClassLoadout? m_EngineerClass;
    public vx_PlayerClassLoadout? m_ReconClass;
    public vx_PlayerClassLoadout? m_SupportClass;
    public int currentWeaponIndex;
    public int unarmedWeaponID = 10;
    public float SwichTime = 1f;
    public float PickUpTime = 2.5f;
    public int PreviousGun;
    public bool isFastFire;
    public int meleeSlot = 3;
    public int lethalSlot = 2;
    public vx_WeaponBase? currentFastFireWeapon;

    /// <summary>When set, replaces the loadout and equipment set-up.</summary>
    public static Action<vx_GunManager>? overrideLoadoutSetup { get; set; }

    private List<vx_Gun?>? _playerEquip = new();
    private vx_EventHandler.PickUpWeapon? _onPickUp;
    private Action? _onMatchStart;
    private Action? _onDeath;
    private bool _subscribed;
    private bool _setUp;
    private readonly List<int> _carried = new(SlotCount + 1);
    private int[]? _published;

    // The gun a take replaced, carried until the take throws it.
    private vx_Gun? _outgoing;

    /// <summary>The slots; index = slot id; an entry may be empty.</summary>
    public List<vx_Gun?> PlayerEquip
    {
        get => _playerEquip ??= new List<vx_Gun?>();
        set => _playerEquip = value;
    }

    /// <summary>Whether slots may change (not during a change, a take, a quick action or a block).</summary>
    public bool CanSwich { get; set; } = true;

    /// <summary>The match clock runs.</summary>
    public bool IsGameStarted { get; set; }

    public vx_PlayerClassLoadout? CurrentLoadout { get; private set; }

    public AutoChangeOnPickup EquipPickUpMode { get; set; } = AutoChangeOnPickup.OnlyOnEmptySlots;

    /// <summary>The only weapon type the room allows, None when every type is allowed.</summary>
    public GunType RoomWeaponTypeOnly { get; set; } = GunType.None;

    /// <summary>Raised with the id of the weapon now in hand, -1 for none.</summary>
    public event Action<int>? ChangeWeaponEvent;

    public vx_Gun? CurrentGun => GetCurrentWeapon();

    /// <summary>The gun in the current slot; none when the list is missing or empty or the slot is outside it.</summary>
    public vx_Gun? GetCurrentWeapon() => _playerEquip is { Count: > 0 } ? SlotGun(currentWeaponIndex) : null;

    /// <summary>The id of the gun in hand, -1 without one.</summary>
    public int GetCurrentGunID() => GetCurrentWeapon()?.GunID ?? -1;

    public vx_Gun? GetActiveWeapon() => SlotGun(currentWeaponIndex);

    public bool HasEquippedSlots() => _playerEquip is { Count: > 0 };

    /// <summary>The gun in that slot; none for an empty list, and none with a warning for a slot outside it.</summary>
    public vx_Gun? GetEquippedWeapon(int slotID)
    {
        if (_playerEquip is not { Count: > 0 })
            return null;
        if (slotID < 0 || slotID >= _playerEquip.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The weapon slot {0} does not exist, the loadout has {1} slots.", slotID, _playerEquip.Count));
            return null;
        }
        return _playerEquip[slotID];
    }

    /// <summary>The player's gun with that id: one it carries, else one made from the container, else none.</summary>
    public vx_Gun? GetWeapon(int gunID)
    {
        foreach (vx_Gun gun in AllGuns)
        {
            if (gun.IsAlive() && gun.GunID == gunID)
                return gun;
        }
        return GetWeaponFromContainer(gunID);
    }

    /// <summary>Makes the gun from the container under the inventory and adds it to <see cref="AllGuns"/>.</summary>
    public vx_Gun? GetWeaponFromContainer(int gunID)
    {
        if (!weaponContainer.IsAlive())
            return null;
        if (AllGuns.Exists(g => g.IsAlive() && g.GunID == gunID))
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "You are instantiating the weapon {0} from the weapon container but that weapon was already instanced.", gunID));
        if (weaponContainer!.GetWeapon(gunID, Transform, null) is not vx_Gun gun)
            return null;
        AllGuns.Add(gun);
        return gun;
    }

    /// <summary>Whether this inventory belongs to the body this client drives: a body without a network view, or one
    /// this client owns. Another player's copy never builds a loadout nor takes this client's pickups.</summary>
    public bool IsOwnersCopy => Root.SceneObject.GetComponent<RelayView>() is not { } view || view.IsMine;

    protected override void OnCreate()
    {
        base.OnCreate();
        IsGameStarted = vx_MatchTimeManagerBase.HaveTimeStarted;
        SetUp();
    }

    /// <summary>Builds the loadout and shows the first weapon; runs once, when the component is created or when the
    /// player layer has given it its guns, whichever asks first.</summary>
    public void SetUp()
    {
        if (_setUp || !IsOwnersCopy)
            return;
        _setUp = true;
        ChangeWeaponEvent += PublishHeldWeapon;
        if (vx_RelayNetwork.IsConnected && vx_RoomSettings.GetRoomInfo() is { } room)
            RoomWeaponTypeOnly = room.WeaponTypeAllowed();
        SetupLoadout();
        SetupEquipped();
    }

    // The body on the other clients holds the weapon in hand.
    private void PublishHeldWeapon(int gunID)
    {
        if (GetComponentInParent<vx_PlayerReferences>()?.PlayerNetwork is { } network)
            network.LocalGunID = gunID;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_subscribed || !IsOwnersCopy)
            return;
        _onPickUp ??= data => PickUpGun(data);
        _onMatchStart ??= () => IsGameStarted = true;
        _onDeath ??= OnLocalDeath;
        vx_EventHandler.onPickUpGun += _onPickUp;
        vx_EventHandler.onMatchStart += _onMatchStart;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
        _subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            vx_EventHandler.onPickUpGun -= _onPickUp;
            vx_EventHandler.onMatchStart -= _onMatchStart;
            vx_EventHandler.onLocalPlayerDeath -= _onDeath;
            _subscribed = false;
        }
        base.OnDisabled();
    }

    /// <summary>The class loadout of the saved class, as stored by the player (a stored text that cannot be read
    /// gives the class default with a warning), filtered by the hook and normalised, into slots 0 to 3.</summary>
    public void SetupLoadout()
    {
        if (overrideLoadoutSetup is not null)
            return;
        PlayerClass playerClass = vx_Extensions.GetSavePlayerClass();
        vx_PlayerClassLoadout? classLoadout = playerClass switch
        {
            PlayerClass.Assault => m_AssaultClass,
            PlayerClass.Recon => m_ReconClass,
            PlayerClass.Support => m_SupportClass,
            PlayerClass.Engineer => m_EngineerClass,
            _ => null,
        };
        if (classLoadout is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Player Class Loadout has not been assigned for the class {0}", playerClass));
            return;
        }
        vx_PlayerClassLoadout stored = vx_VEKTDatabase.User.GetLoadout(playerClass, classLoadout);
        vx_PlayerClassLoadout filtered = vx_Hook.ApplyFilters(vx_Hook.Filter_LocalPlayerLoadout, stored) ?? stored;
        vx_PlayerClassLoadout loadout = Normalised(filtered, classLoadout, playerClass);
        CurrentLoadout = loadout;
        FillSlot(0, loadout.Primary);
        FillSlot(1, loadout.Secondary);
        FillSlot(2, loadout.Letal);
        FillSlot(3, loadout.Perks);
        foreach (vx_Gun? gun in PlayerEquip)
            gun?.Initialized();
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
    }

    /// <summary>The loadout with every weapon id the player cannot carry, or that an earlier slot already holds,
    /// replaced by the class default of that slot, with a warning; when the default is taken too, the whole class
    /// default. One gun never sits in two slots and no slot is left empty by a bad stored id.</summary>
    private vx_PlayerClassLoadout Normalised(vx_PlayerClassLoadout loadout, vx_PlayerClassLoadout classDefault, PlayerClass playerClass)
    {
        Span<int> ids = [loadout.Primary, loadout.Secondary, loadout.Letal, loadout.Perks];
        ReadOnlySpan<int> defaults = [classDefault.Primary, classDefault.Secondary, classDefault.Letal, classDefault.Perks];
        for (int slot = 0; slot < ids.Length; slot++)
        {
            bool repeated = ids[..slot].Contains(ids[slot]);
            if (!repeated && CanCarry(ids[slot]))
                continue;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The loadout of class {0} names weapon {1} {2} in slot {3}; the class default {4} is used there.",
                playerClass, ids[slot], repeated ? "again" : "that the player cannot carry", slot, defaults[slot]));
            if (ids[..slot].Contains(defaults[slot]))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "The class default of slot {0} is already in the loadout of class {1}; the whole class default loadout is used.",
                    slot, playerClass));
                return classDefault.Clone();
            }
            ids[slot] = defaults[slot];
        }
        vx_PlayerClassLoadout result = loadout.Clone();
        (result.Primary, result.Secondary, result.Letal, result.Perks) = (ids[0], ids[1], ids[2], ids[3]);
        return result;
    }

    /// <summary>Whether the weapon id is a row of the weapon table that this player carries or its container makes.</summary>
    private bool CanCarry(int gunID)
    {
        if (vx_GameData.Instance is { } data && (gunID < 0 || gunID >= data.AllWeapons.Count))
            return false;
        return AllGuns.Exists(g => g.IsAlive() && g.GunID == gunID)
            || (weaponContainer is vx_ViewWeaponsContainer view && view.GetAllWeaponsPrefabs(true).Exists(w => w.GunID == gunID));
    }

    /// <summary>Sets the guns up, applies the room's single weapon type and shows the gun of the current slot.</summary>
    public void SetupEquipped()
    {
        if (overrideLoadoutSetup is { } over)
        {
            over(this);
            return;
        }
        foreach (vx_Gun? gun in PlayerEquip)
            gun?.Setup(true);
        foreach (vx_Gun gun in AllGuns)
        {
            if (gun.IsAlive())
                gun.SetActive(false);
        }
        if (RoomWeaponTypeOnly != GunType.None)
            KeepOnlyRoomWeaponType(RoomWeaponTypeOnly);
        vx_WeaponLoadoutUIBase.Instance?.SetLoadout(PlayerEquip);
        if (vx_GameData.Instance is { } data)
            EquipPickUpMode = (AutoChangeOnPickup)(int)data.coreSettings.switchToPickupWeapon;
        vx_Gun? current = GetCurrentWeapon();
        if (CanSwich && current is not null)
            current.SetActive(true);
        ChangeWeaponEvent?.Invoke(current?.GunID ?? -1);
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
    }

    /// <summary>Stores the gun in the slot. A slot past the end is made (with empty slots before it) when asked,
    /// else refused with a warning.</summary>
    public void AddWeaponToSlot(int slot, vx_Gun? gun, bool addSlotIfNotExist, bool fireEvents)
    {
        if (slot < 0)
            return;
        List<vx_Gun?> equip = PlayerEquip;
        if (slot >= equip.Count)
        {
            if (!addSlotIfNotExist)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Weapon slot {0} has not been preassigned.", slot));
                return;
            }
            while (equip.Count <= slot)
                equip.Add(null);
        }
        equip[slot] = gun;
        if (!fireEvents)
            return;
        if (gun is not null)
            ChangeWeaponEvent?.Invoke(gun.GunID);
        vx_EventHandler.Player.onLocalEquipamentChanged?.Invoke();
        vx_WeaponLoadoutUIBase.Instance?.ReplaceSlot(slot, gun);
    }

    protected internal override void OnUpdate()
    {
        PublishCarried();
        if (!_setUp || !vx_GameInput.IsCursorLocked || !CanSwich || vx_GameData.isChatting
            || vx_GameInput.InputFocus != VEKTInputFocus.Player || mGameMode == GameMode.GR)
            return;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            if (vx_GameInput.WeaponSlot(slot, GameInputType.Down))
                ChangeCurrentWeaponTo(slot);
        }
        QuickActionInput();
        if (vx_GameInput.DropWeapon(GameInputType.Down))
            DropWeapon(currentWeaponIndex);
        if (vx_GameInput.BlockWeaponScroll || !HasEquippedSlots())
            return;
        if (vx_GameInput.NextWeapon())
            SwitchNext();
        else if (vx_GameInput.PreviousWeapon())
            SwitchPrevious();
    }

    /// <summary>Tells the room which weapons this player carries when that changed: the slots and a gun a take is
    /// about to throw. A change is sent once the frame's throws have gone, so a throw always finds its gun listed.</summary>
    private void PublishCarried()
    {
        if (!_setUp || !vx_RelayNetwork.InRoom || vx_RelayNetwork.LocalPlayer is not { } player)
            return;
        _carried.Clear();
        foreach (vx_Gun? gun in PlayerEquip)
        {
            if (gun.IsAlive() && !_carried.Contains(gun!.GunID))
                _carried.Add(gun.GunID);
        }
        if (_outgoing.IsAlive() && !_carried.Contains(_outgoing!.GunID))
            _carried.Add(_outgoing.GunID);
        if (_published is not null && _published.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(_carried)))
            return;
        _published = _carried.ToArray();
        player.SetProperties(new PropertyTable { [PropertiesKeys.PlayerWeapons] = _published });
    }

    /// <summary>Keeps only guns of the room's single type: the last such gun ends in slot 0 and every other slot is
    /// emptied; without one, the first unlocked weapon of that type is made and put in slot 0.</summary>
    private void KeepOnlyRoomWeaponType(GunType type)
    {
        vx_Gun? match = null;
        for (int slot = 0; slot < PlayerEquip.Count; slot++)
        {
            vx_Gun? gun = SlotGun(slot);
            if (gun is not null && gun.WeaponType == type)
                match = gun;
            PlayerEquip[slot] = null;
        }
        if (match is null)
        {
            foreach (vx_WeaponBase template in weaponContainer.IsAlive() ? weaponContainer!.GetAllWeaponsPrefabs(true) : AllGuns.ConvertAll(g => (vx_WeaponBase)g))
            {
                if (template.Info.Type == type && template.Info.Unlockability.IsUnlocked(template.GunID))
                {
                    match = GetWeapon(template.GunID);
                    break;
                }
            }
        }
        if (match is null)
        {
            Log.Warning("The room has a weapon type only, but the player class does not have a weapon of that type, the player would have no weapon.");
            return;
        }
        match.Setup(true);
        AddWeaponToSlot(0, match, true, false);
        currentWeaponIndex = 0;
    }

    private vx_Gun? SlotGun(int slot) =>
        _playerEquip is { } equip && slot >= 0 && slot < equip.Count && equip[slot].IsAlive() ? equip[slot] : null;

    private void FillSlot(int slot, int gunID)
    {
        vx_Gun? gun = GetWeapon(gunID);
        if (gun is null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "The weapon {0} is neither part of the player template '{1}' nor in the weapon container.", gunID, Root.SceneObject.Name));
        }
        AddWeaponToSlot(slot, gun, true, gun is not null);
    }

    // Death drops the weapon the player holds; during a quick grenade or melee that is the one held before it, which
    // comes back when the quick action ends.
    private void OnLocalDeath()
    {
        if (vx_GameData.Instance?.coreSettings.DropWeaponOnDeath != true)
            return;
        int held = currentFastFireWeapon is not null ? PreviousGun : currentWeaponIndex;
        vx_Gun? gun = SlotGun(held);
        if (gun is null || !gun.canBeThrown)
            return;
        ThrowWeapon(held, true, GetThrowPosition());
    }

    /// <summary>Where a thrown weapon starts: 0.55 m in front of the camera, or of the inventory without one.</summary>
    public Vector3 GetThrowPosition()
    {
        Transform eye = ThrowEye();
        return eye.TransformPoint(new Vector3(0f, 0f, 0.55f));
    }

    public Vector3 GetThrowDirection() => ThrowEye().Forward;

    private Transform ThrowEye() =>
        GetComponentInParent<vx_PlayerReferences>()?.PlayerCameraTransform is { } camera && camera.IsAlive() ? camera : Transform;
}
