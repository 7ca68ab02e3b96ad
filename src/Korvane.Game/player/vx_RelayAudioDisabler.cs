using System.Collections;
using Korvane.Platform;

/// <summary>
/// Guards the scene's voice audio object: the first one in the scene stays and any later one removes itself; once
/// the game data is loaded the object goes when voice chat is off in the core settings, else it is kept across
/// scene loads when marked global.
/// </summary>
public class vx_RelayAudioDisabler : Component
{
    /// <summary>Keep the object across scene loads.</summary>
    public bool isGlobal;

    protected override void OnCreated()
    {
        foreach (vx_RelayAudioDisabler other in EngineObject.FindAll<vx_RelayAudioDisabler>(true))
        {
            if (other != this && other.IsAlive())
            {
                Destroy(SceneObject);
                return;
            }
        }
    }

    protected override void OnStarted() => StartRoutine(WaitForGameData());

    private IEnumerator WaitForGameData()
    {
        while (vx_GameData.Instance is null)
            yield return null;
        if (!vx_GameData.CoreSettings.UseVoiceChat)
            Destroy(SceneObject);
        else if (isGlobal)
            EngineObject.KeepAcrossLoads(SceneObject);
    }
}
