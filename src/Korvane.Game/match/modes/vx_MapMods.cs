using Korvane.Platform;

/// <summary>Per-map rule changes; with <see cref="disableProtectionTime"/> players spawn without protection on this
/// map only.</summary>
public class vx_MapMods : Component
{
    public bool disableProtectionTime;

    private static readonly Func<object?, object?> NoProtection = static _ => 0;

    private bool _registered;

    protected override void OnCreated()
    {
        if (!disableProtectionTime)
            return;
        vx_Hook.AddFilter(vx_Hook.SpawnProtectedTime, NoProtection, 10);
        _registered = true;
    }

    protected override void OnDestroyed()
    {
        if (_registered)
            vx_Hook.RemoveFilter(vx_Hook.SpawnProtectedTime, NoProtection, 10);
        _registered = false;
    }
}
