using Korvane.Platform;

/// <summary>
/// Gives every other player's and every bot's body in the match a name plate: each slow step it walks the match
/// manager's other actors and adds a <see cref="vx_NamePlateDrawer"/> with the actor's name and record to each body
/// that has no plate yet, so a respawned body gets one too.
/// </summary>
public class NamePlateAttacher : vx_Behaviour
{
    /// <summary>The style every plate draws with.</summary>
    public vx_NamePlateStyle style = new();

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
            if (body.GetComponent<vx_NamePlateBase>() is vx_NamePlateDrawer drawer)
            {
                drawer.Actor = actor;
                continue;
            }
            if (body.GetComponent<vx_NamePlateBase>() is not null)
                continue;
            drawer = body.AddComponent<vx_NamePlateDrawer>();
            drawer.StylePresent = style;
            drawer.Actor = actor;
            drawer.SetName(actor.Name);
            drawer.Measure();
            // A bot decides for itself whether its plate shows.
            body.GetComponent<vx_AIShooterNetwork>()?.CheckNamePlate();
        }
    }
}
