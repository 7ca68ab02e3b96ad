/// <summary>When aim assistance turns the view: every frame (and on every shot), or only on shots.</summary>
public enum AssistActivation
{
    Always = 0,
    OnFire = 1,
}
