using Korvane.Platform.UI;

/// <summary>The match clock as text: each change of the match time as "mm:ss"; hidden in modes without a time
/// limit.</summary>
public class vx_RoomTimeText : vx_Behaviour
{
    public Text? text;

    private Action<int>? _onTime;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        text ??= GetComponent<Text>();
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { UnlimitedTime: true })
        {
            if (text != null)
                text.Enabled = false;
            return;
        }
        _onTime ??= OnTimeChanged;
        vx_EventHandler.Match.onMatchTimeChanged += _onTime;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Match.onMatchTimeChanged -= _onTime;
        base.OnDisabled();
    }

    public void OnTimeChanged(int seconds)
    {
        if (text != null)
            text.Value = MatchTexts.Clock(seconds);
    }
}
