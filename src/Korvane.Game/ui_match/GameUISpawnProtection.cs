using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The spawn-protection bar: full at the local player's spawn, emptying over the protection's seconds, gone at its end,
/// at a death or at the round's end. It follows the framework's countdown by the seconds the countdown is told, never
/// by the digits of its text (a translated text may hold other digits), and keeps that text hidden while it shows.
/// </summary>
public class GameUISpawnProtection : Component
{
    public SceneObject? content;

    /// <summary>A horizontally filled image.</summary>
    public Image? progress;

    private float _duration;
    private float _endsAt;
    private int _lastUpdate;
    private bool _running;
    private readonly Action _begin, _hide;

    public GameUISpawnProtection()
    {
        _begin = Begin;
        _hide = Hide;
    }

    public bool Running => _running;

    /// <summary>The share of the protection left: clamp01(remaining / total), 0 for no total.</summary>
    public static float RemainingProgress(float remaining, float total) => total <= 0f ? 0f : Math.Clamp(remaining / total, 0f, 1f);

    protected override void OnEnabled()
    {
        vx_EventHandler.onLocalPlayerSpawn += _begin;
        vx_EventHandler.onLocalPlayerDeath += _hide;
        vx_EventHandler.onRoundEnd += _hide;
        Hide();
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= _begin;
        vx_EventHandler.onLocalPlayerDeath -= _hide;
        vx_EventHandler.onRoundEnd -= _hide;
        Hide();
    }

    public void Begin()
    {
        _duration = Math.Max(0, vx_GameData.CoreSettings.SpawnProtectedTime);
        _endsAt = Time.TimeSinceStart + _duration;
        _running = _duration > 0f;
        if (vx_UIReferences.Instance is { } hub)
        {
            // A count told before this spawn is not this protection's; a count told at the spawn itself is.
            _lastUpdate = hub.SpawnProtectionUpdates - (hub.SpawnProtectionCount > 0 ? 1 : 0);
            HideNative(hub);
        }
        if (progress != null)
            progress.FillAmount = 1f;
        if (content.IsAlive())
            content!.SetActive(_running);
    }

    public void Hide()
    {
        _running = false;
        if (content.IsAlive())
            content!.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (!_running)
            return;
        float now = Time.TimeSinceStart;
        if (vx_UIReferences.Instance is { } hub)
        {
            if (hub.SpawnProtectionUpdates != _lastUpdate)
            {
                _lastUpdate = hub.SpawnProtectionUpdates;
                int count = hub.SpawnProtectionCount;
                if (count <= 0)
                {
                    if (progress != null)
                        progress.FillAmount = 0f;
                    Hide();
                    HideNative(hub);
                    return;
                }
                _duration = Math.Max(_duration, count);
                _endsAt = now + count;
            }
            HideNative(hub);
        }
        float remaining = Math.Max(0f, _endsAt - now);
        if (progress != null)
            progress.FillAmount = RemainingProgress(remaining, _duration);
        if (remaining <= 0f)
            Hide();
    }

    /// <summary>The framework's own countdown gives way to the bar: one countdown on the screen.</summary>
    private static void HideNative(vx_UIReferences hub)
    {
        if (hub.SpawnProtectionText is { } text && text.SceneObject.ActiveSelf)
        {
            text.Value = string.Empty;
            text.SceneObject.SetActive(false);
        }
    }
}
