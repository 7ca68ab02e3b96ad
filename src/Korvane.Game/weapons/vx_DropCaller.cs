using System.Collections;
using System.Globalization;
using Korvane.Platform;

/// <summary>
/// The indicator: after its delay it asks for the drop where it lies, with the id "K{kit}-{key}" every client will
/// name the kit by, then removes itself; a request nobody listens to is lost.
/// </summary>
public class vx_DropCaller : vx_DropCallerBase
{
    /// <summary>Template created where the indicator vanishes; empty for none.</summary>
    public string DestroyEffect = string.Empty;

    public int KitID;

    public override void SetUp(DropData data)
    {
        KitID = data.KitID;
        StartRoutine(Call(data.Delay));
    }

    private IEnumerator Call(float delay)
    {
        string id = string.Format(CultureInfo.InvariantCulture, "K{0}-{1}", KitID, vx_StringUtility.GenerateKey(5));
        yield return new WaitSeconds(delay);
        vx_EventHandler.Gameplay.onAirDropRequested?.Invoke(new vx_EventHandler.Gameplay.AirDropData
        {
            ItemId = KitID,
            Position = Transform.Position,
            ActorId = vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1,
            UniqueID = id,
        });
        if (DestroyEffect.Length > 0)
            Engine.Templates.Instantiate(DestroyEffect, Transform.Position, Transform.Rotation);
        Destroy(SceneObject);
    }
}
