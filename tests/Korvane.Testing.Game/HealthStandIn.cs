namespace Korvane.Testing;

/// <summary>A base for test health components that take hits or suicides only: every other health operation is
/// one the test never expects, so it throws.</summary>
public abstract class HealthStandIn : vx_PlayerHealthManagerBase
{
    public override int GetHealth() => throw Unexpected();

    public override int GetMaxHealth() => throw Unexpected();

    public override void SetHealth(int amount, bool replace) => throw Unexpected();

    public override void DoRepetingDamage(RepetingDamageInfo info) => throw Unexpected();

    public override void CancelRepetingDamage() => throw Unexpected();

    public override void DestroyEntity() => throw Unexpected();

    public override bool IsDeath() => throw Unexpected();

    private static NotSupportedException Unexpected() => new("This stand-in only takes hits and suicides.");
}
