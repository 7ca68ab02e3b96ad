using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// One operator: a playable character with its body template and skin. The card stats come with it, from the same
/// values its template is built with (a template is a builder: reading its components would wake a body).
/// </summary>
public class vx_PlayerSelectorInfo : VEKTGameItem
{
    /// <summary>The name of the operator's player object template.</summary>
    public string Prefab = string.Empty;
    public int SkinID;

    /// <summary>The operator's index in the full list; written when a team list is built.</summary>
    public int ID;

    /// <summary>The team the operator was listed for; written when a team list is built.</summary>
    public Team team;

    /// <summary>What the operator's body starts with: health, walking speed, regeneration speed, stealth speed.</summary>
    public int StartHealth = 100;
    public float WalkSpeed = 4.5f;
    public float RegenerationSpeed = 3f;
    public float StealthSpeed = 1f;

    /// <summary>The operator's colour on its card.</summary>
    public Color CardColor = Color.White;

    public int Price => Unlockability.Price;

    public Sprite? Preview
    {
        get => IconSprite;
        set => IconSprite = value;
    }

    /// <summary>Whether this operator is the one stored for its team.</summary>
    public bool isEquipedOne() => vx_PlayerSelectorData.Instance?.GetTeamOperatorID(team) == ID;
}
