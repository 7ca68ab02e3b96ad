using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// One operator card on the in-match selection screen: picture, name and four bars (health, speed, regeneration,
/// stealth), with a lock over operators the player has not unlocked. Choosing it flies it to the centre over a
/// second, along a rise, waits a second and spawns the player as that operator.
/// </summary>
public class vx_PlayerSelectorUI : vx_Behaviour
{
    /// <summary>Seconds of the flight to the centre and of the wait after it.</summary>
    public const float FlightTime = 1f;
    public const float HoldTime = 1f;

    /// <summary>Pixels the flight rises by at the top of <see cref="VerticalCurve"/>.</summary>
    public const float Rise = 275f;

    public Image? PlayerPreview;
    public Text? PlayerNameText;
    public Image? HealthText;
    public Image? SpeedText;
    public Image? RegenerationText;
    public Image? stealthBar;
    public SceneObject? LockedUI;

    /// <summary>The flight's rise over its course, 0 to 1.</summary>
    public Curve VerticalCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public Button? Selector;
    public vx_PlayerSelectorInfo? Info;
    public Animator? Anim;

    private vx_PlayerSelector? _screen;
    private bool _showingUp;

    /// <summary>Whether the card has started its flight (choosing it again does nothing).</summary>
    public bool IsShowingUp => _showingUp;

    /// <summary>Fills the card for an operator of the screen.</summary>
    public void Set(vx_PlayerSelectorInfo info, vx_PlayerSelector selector)
    {
        Info = info;
        _screen = selector;
        if (PlayerPreview != null)
        {
            PlayerPreview.Sprite = info.IconSprite;
            PlayerPreview.Color = info.CardColor;
        }
        if (PlayerNameText != null)
            PlayerNameText.Value = RichText.Escape(info.Name.ToUpperInvariant());
        if (!string.IsNullOrEmpty(info.Prefab))
        {
            Fill(HealthText, info.StartHealth / 125f);
            Fill(SpeedText, info.WalkSpeed / 5f);
            Fill(RegenerationText, info.RegenerationSpeed / 5f);
            Fill(stealthBar, 1f - info.StealthSpeed / 5f);
        }
        LockedUI?.SetActive(info.Unlockability.UnlockMethod != UnlockabilityMethod.UnlockedByDefault
            && info.Unlockability.GetLockReason(info.ID) != VEKTLockReason.None);
        if (Selector != null)
        {
            Selector.OnClick.RemoveAllListeners();
            Selector.OnClick.AddListener(Select);
        }
    }

    /// <summary>Chooses this card: once only; the other cards go and this one shows up at the centre.</summary>
    public void Select()
    {
        if (_showingUp || _screen == null || Info == null)
            return;
        _showingUp = true;
        _screen.OnCardChosen(this);
        Anim?.SetTrigger("play");
        StartRoutine(ShowUp());
    }

    /// <summary>The flight moves the card's anchored position, in its parent's space, from where the list put it to
    /// the centre reference, raised along the curve.</summary>
    private IEnumerator ShowUp()
    {
        RectTransform rect = GetComponent<RectTransform>()!;
        rect.ForceUpdateRectTransforms();
        Vector2 from = rect.AnchoredPosition;
        Vector2 travel = Vector2.Zero;
        if (_screen!.CenterReference is { } centre && Transform.Parent is { } parent)
        {
            centre.ForceUpdateRectTransforms();
            Vector3 local = parent.InverseTransformPoint(centre.Transform.Position) - parent.InverseTransformPoint(Transform.Position);
            travel = new Vector2(local.X, local.Y);
        }
        float d = 0f;
        while (d < 1f)
        {
            d = Math.Min(d + Time.DeltaTime / FlightTime, 1f);
            rect.AnchoredPosition = from + travel * d + new Vector2(0f, VerticalCurve.Evaluate(d) * Rise);
            yield return null;
        }
        yield return new WaitSeconds(HoldTime);
        _screen.SelectPlayer(Info!);
        Destroy(SceneObject);
    }

    private static void Fill(Image? bar, float amount)
    {
        if (bar != null)
            bar.FillAmount = amount;
    }
}
