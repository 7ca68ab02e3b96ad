using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The frame counter: the average frame rate over each interval, shown after a fixed prefix.</summary>
public class vx_FrameRate : vx_Behaviour
{
    public float updateInterval = 0.4f;
    public string textFormat = "<b>FPS:</b>";
    public Text? TextUI;
    public bool countFPS = true;

    public float timeleft;
    public float accum;
    public int frames;
    public int rate;
    public string framerate = string.Empty;

    private string? m_shownRate;
    private string m_label = string.Empty;

    protected override void OnStarted()
    {
        timeleft = updateInterval;
        ReadSettings();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_EventHandler.onGameSettingsChange += ReadSettings;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onGameSettingsChange -= ReadSettings;
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (!TextUI.IsAlive() || !countFPS)
            return;
        var frameTime = Time.DeltaTime;
        // A frame without game time (a paused game) says nothing about the rate and would poison the average.
        if (frameTime > 0f)
        {
            timeleft -= frameTime;
            accum += Time.TimeScale / frameTime;
            frames++;
            if (timeleft <= 0f)
            {
                rate = (int)MathF.Floor(accum / frames);
                framerate = rate.ToString(CultureInfo.InvariantCulture);
                timeleft = updateInterval;
                accum = 0f;
                frames = 0;
            }
        }

        // The label text is rebuilt only when the rate text changes, not every frame.
        if (!ReferenceEquals(m_shownRate, framerate))
        {
            m_shownRate = framerate;
            m_label = textFormat + framerate;
        }

        TextUI!.Value = m_label;
    }

    private void ReadSettings()
    {
        countFPS = vx_RuntimeSettingsProfile.InUse?.GetSettingOf("Show Frame Rate") is true;
        if (TextUI.IsAlive())
            TextUI!.SceneObject.SetActive(countFPS);
    }
}
