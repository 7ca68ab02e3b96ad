using Korvane.Platform;

/// <summary>
/// A kill zone that forces players back into the playing area: the local player who enters it alive is killed at once
/// (<see cref="instaKill"/>) or after <see cref="countDown"/> seconds inside, counted down a second at a time; one
/// still under spawn protection when he should die dies as soon as it ends, if he stays. Leaving stops the count and
/// a later entry starts it again.
/// </summary>
public class vx_DeathZone : vx_RelayHelper
{
    public const string NoColliderWarning = "Kill Zone object doesn't have a collider attached!";

    /// <summary>Seconds between tries at killing a player the zone could not kill yet.</summary>
    public const float RetryInterval = 0.5f;

    public const string DefaultMessage = "you're in a zone prohibited \n returns to the playing area or die at \n";

    public bool instaKill;

    /// <summary>Seconds the player may stay inside.</summary>
    public int countDown = 5;

    /// <summary>Warning text; empty keeps the warning's own text.</summary>
    public string CustomMessage = DefaultMessage;

    /// <summary>A countdown is running.</summary>
    public bool mOn;

    /// <summary>Seconds left of the running countdown.</summary>
    public int CountDown;

    public Collider? m_Collider;

    protected override void OnStarted()
    {
        CountDown = countDown;
        m_Collider = GetComponent<Collider>();
        if (m_Collider is null)
            Log.Warning(NoColliderWarning);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
            DoPlayerDamage(other.Transform.Root);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (vx_Extensions.isLocalPlayerCollider(other))
            StopCounting();
    }

    protected override void OnDisabled() => StopCounting();

    /// <summary>Kills or starts counting down the local, living player whose root is <paramref name="root"/>.</summary>
    public void DoPlayerDamage(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.SceneObject.GetComponentInChildren<vx_PlayerHealthManagerBase>(true) is not { } health
            || root.SceneObject.GetComponentInChildren<vx_PlayerReferences>(true) is not { IsLocal: true }
            || health.GetHealth() < 1 || mOn)
            return;
        if (instaKill)
        {
            // A player still under spawn protection cannot die yet; he is tried again while he stays inside.
            if (!vx_VEKT.LocalPlayer.Suicide(true))
            {
                mOn = true;
                InvokeRepeating(nameof(RetryInstantKill), RetryInterval, RetryInterval);
            }
            return;
        }
        CountDown = countDown;
        mOn = true;
        InvokeRepeating(nameof(DoCountDown), 1f, 1f);
        UpdateUI();
    }

    /// <summary>Another try at killing the player inside an instant zone; it ends when he dies.</summary>
    public void RetryInstantKill()
    {
        if (vx_PlayerReferences.LocalPlayer?.playerHealthManager is not { } health || health.IsDeath() || vx_VEKT.LocalPlayer.Suicide(true))
        {
            CancelInvoke(nameof(RetryInstantKill));
            mOn = false;
        }
    }

    /// <summary>One second of the countdown; at 0 the local player dies, or, still under spawn protection, is tried
    /// again while he stays inside.</summary>
    public void DoCountDown()
    {
        CountDown--;
        UpdateUI();
        if (CountDown >= 1)
            return;
        if (KillCounted())
        {
            StopCounting();
            return;
        }
        CancelInvoke(nameof(DoCountDown));
        InvokeRepeating(nameof(RetryCountedKill), RetryInterval, RetryInterval);
    }

    /// <summary>Another try at killing the player whose count ran out; it ends when he dies or is gone.</summary>
    public void RetryCountedKill()
    {
        if (vx_PlayerReferences.LocalPlayer?.playerHealthManager is not { } health || health.IsDeath() || KillCounted())
            StopCounting();
    }

    private bool KillCounted()
    {
        SceneObject? root = FindPlayerRoot(vx_VEKT.LocalPlayer.ViewID) ?? vx_PlayerReferences.LocalPlayer?.SceneObject;
        return root?.GetComponentInChildren<vx_PlayerHealthManagerBase>(true)?.Suicide() ?? false;
    }

    /// <summary>Shows the warning with the seconds left, when the interface has one.</summary>
    public void UpdateUI()
    {
        if (vx_KillZoneUIBase.Instance is not { } warning)
            return;
        warning.SetActive(true);
        if (!string.IsNullOrEmpty(CustomMessage))
            warning.SetText(CustomMessage);
        warning.SetCount(CountDown);
    }

    private void StopCounting()
    {
        CancelInvoke(nameof(DoCountDown));
        CancelInvoke(nameof(RetryInstantKill));
        CancelInvoke(nameof(RetryCountedKill));
        CountDown = countDown;
        if (mOn && !instaKill)
            vx_KillZoneUIBase.Instance?.SetActive(false);
        mOn = false;
    }
}
