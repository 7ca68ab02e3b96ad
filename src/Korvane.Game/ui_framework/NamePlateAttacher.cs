using Korvane.Platform;

/// <summary>
/// Gives every other player's and every bot's body in the match a name plate: each slow step it walks the match
/// manager's other actors and adds a plate with the actor's name to each body that has none yet, so a respawned body
/// gets one too. The plate is a <see cref="vx_NamePlateDrawer"/> with the actor's record unless <see cref="makePlate"/>
/// makes another kind; then a drawer already on a body gives way to it, so a body carries one plate.
/// </summary>
public class NamePlateAttacher : vx_Behaviour
{
    /// <summary>The style every drawer draws with.</summary>
    public vx_NamePlateStyle style = new();

    /// <summary>Adds the plate of another kind to a body; none adds the framework's drawer.</summary>
    public Func<SceneObject, vx_NamePlateBase>? makePlate;

    protected internal override void OnSlowUpdate() => Attach();

    /// <summary>Adds the missing plates now.</summary>
    public void Attach()
    {
        if (vx_GameManager.Instance is not { } manager)
            return;
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (!actor.Actor.IsAlive())
                continue;
            SceneObject body = actor.Actor!.SceneObject;
            vx_NamePlateBase? plate = body.GetComponent<vx_NamePlateBase>();
            if (plate is vx_NamePlateDrawer drawer && makePlate is null)
            {
                drawer.Actor = actor;
                continue;
            }
            if (plate is vx_NamePlateDrawer)
                EngineObject.DestroyImmediate(plate);
            else if (plate is not null)
                continue;
            if (makePlate is { } make)
            {
                plate = make(body);
            }
            else
            {
                drawer = body.AddComponent<vx_NamePlateDrawer>();
                drawer.StylePresent = style;
                drawer.Actor = actor;
                drawer.Measure();
                plate = drawer;
            }
            plate.SetName(actor.Name);
            // A bot decides for itself whether its plate shows.
            body.GetComponent<vx_AIShooterNetwork>()?.CheckNamePlate();
        }
    }
}
