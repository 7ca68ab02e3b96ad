using Korvane.Platform;

public abstract partial class vx_KillCamBase
{
    /// <summary>What the kill cam follows after a death: the killer's body (or the fallback, the ragdoll), the
    /// killer's name, the weapon, and properties add-ons attach.</summary>
    public struct KillCamInfo
    {
        public Transform? Target;
        public string TargetName;

        /// <summary>The killer's actor number; 0 for a bot or nobody. Players who share a name are told apart by it.</summary>
        public int TargetActorNumber;
        public int GunID;
        public Transform? FallbackTarget;
        public bool IsTargetChangeOnly;

        /// <summary>Made by the first <see cref="SetProperty"/>.</summary>
        public Dictionary<string, object?>? CustomProperties;

        /// <summary>Adds or replaces a property; returns the record for chaining.</summary>
        public KillCamInfo SetProperty(string key, object? value)
        {
            CustomProperties ??= new Dictionary<string, object?>();
            CustomProperties[key] = value;
            return this;
        }

        /// <summary>The property's value, or none.</summary>
        public readonly object? GetProperty(string key) =>
            CustomProperties != null && CustomProperties.TryGetValue(key, out object? value) ? value : null;
    }
}
