using System.ComponentModel;
using System.Diagnostics;
using Korvane.Platform;

/// <summary>Stands where an optional add-on's interface would be, and hides once that interface sits beside it.</summary>
public class vx_MissingAddonText : Korvane.Platform.Component
{
    public string url = string.Empty;
    public int activeIfChilds = 1;

    /// <summary>Opens <see cref="url"/> in the system's browser; only web addresses are opened, and none when the
    /// game runs without a window.</summary>
    public void OnClick()
    {
        if (string.IsNullOrEmpty(url) || Engine.Current.Options.Headless)
            return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || (address.Scheme != Uri.UriSchemeHttps
                && address.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Only web addresses can be opened: " + url);
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Win32Exception e)
        {
            Log.Warning($"Could not open {address.AbsoluteUri}: {e.Message}");
        }
    }

    protected override void OnCreated()
    {
        Transform? parent = Transform.Parent;
        if (parent != null && activeIfChilds >= 1)
            SceneObject.SetActive(parent.ChildCount == activeIfChilds);
    }
}
