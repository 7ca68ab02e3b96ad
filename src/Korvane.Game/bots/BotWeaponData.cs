using Korvane.Platform;

/// <summary>One weapon bots may use: its label, its row of the weapon table and the longest run of shots it fires
/// before the burst rule applies.</summary>
[Serializable]
public sealed class BotWeaponData
{
    public string WeaponName = string.Empty;
    public int GunID;
    public int MaxFollowingShots = 5;
    public AudioClip[] ReloadSounds = Array.Empty<AudioClip>();
}
