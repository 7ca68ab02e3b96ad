/// <summary>The view kick of the local player's shots; the firearm hands it one record per shot.</summary>
public abstract class vx_RecoilBase : vx_Behaviour
{
    /// <summary>One shot's kick: its kind, amount, speed and limit, and the settings it came from (none for a plain
    /// amount).</summary>
    public struct RecoilData
    {
        public WeaponRecoilType RecoilType;
        public float Amount;
        public float Speed;
        public float MaxValue;
        public vx_WeaponRecoilSettings? RecoilSettings;

        /// <summary>Made from settings that were not there.</summary>
        public bool SettingsMissing;

        /// <summary>A simple vertical kick of <paramref name="amount"/>, speed 2, limit 5.</summary>
        public RecoilData(float amount)
        {
            RecoilType = WeaponRecoilType.SimpleVertical;
            Amount = amount;
            Speed = 2f;
            MaxValue = 5f;
            RecoilSettings = null;
            SettingsMissing = false;
        }

        /// <summary>The kick of a settings asset with <paramref name="extra"/> added to its vertical intensity. Missing
        /// settings give a record marked <see cref="SettingsMissing"/> with no amount, which the recoil refuses with
        /// one warning; nothing reads through the missing settings.</summary>
        public RecoilData(vx_WeaponRecoilSettings? settings, float extra)
        {
            RecoilSettings = settings;
            SettingsMissing = settings is null;
            if (settings is null)
            {
                RecoilType = WeaponRecoilType.SimpleVertical;
                Amount = 0f;
                Speed = 2f;
                MaxValue = 5f;
                return;
            }
            Amount = Math.Max(settings.recoilVerticalIntensity + extra, 0f);
            Speed = settings.recoilSmoothness;
            MaxValue = settings.maxRecoilValue;
            RecoilType = settings.recoilType;
        }
    }

    /// <summary>Takes one shot's kick.</summary>
    public abstract void SetRecoil(RecoilData data);
}
