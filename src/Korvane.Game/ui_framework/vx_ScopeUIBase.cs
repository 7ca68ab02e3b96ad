using Korvane.Platform;
using VEKT.Internal;

/// <summary>The full-screen scope picture of the in-match interface, which a sniper gun's scope fades in and out.</summary>
public abstract class vx_ScopeUIBase : Component
{
    /// <summary>The scene's scope picture; none outside a match interface.</summary>
    public static vx_ScopeUIBase? Instance => SceneInstance<vx_ScopeUIBase>.Get(includeInactive: true);

    /// <summary>Shows or hides the picture at once, transparent.</summary>
    public abstract void SetActive(bool active);

    /// <summary>Shows <paramref name="scope"/>'s picture, transparent until a fade-in.</summary>
    public abstract void SetupWeapon(vx_SniperScopeBase scope);

    /// <summary>Fades the picture in or out over <paramref name="speed"/> seconds; <paramref name="onStart"/> runs when
    /// the fade starts after <paramref name="delay"/>, <paramref name="onFinish"/> when it ends. A new fade stops the
    /// running one.</summary>
    public abstract void Crossfade(bool fadeIn, float speed, float delay, Action? onFinish, Action? onStart);

    /// <summary>A line of text over the picture; the empty text hides it.</summary>
    public abstract void ShowIndication(string text);
}
