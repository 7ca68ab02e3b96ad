/// <summary>The brain's debug trail: the decisions of the latest frame as step ids in
/// <see cref="vx_AIShooterAgent.DebugLineBuilder"/>, written only while <see cref="vx_AIShooterAgent.DebugStates"/>
/// is on.</summary>
public partial class vx_AIShooterAgent
{
    /// <summary>The trail never grows past this, so a bot that decides without ever starting a line stays bounded.</summary>
    public const int DebugTrailLimit = 256;

    /// <summary>
    /// Writes <paramref name="step"/> into the trail while <see cref="DebugStates"/> is on: the first id of a frame
    /// written by a handler that <paramref name="startsLine"/> replaces the trail; every later id is appended after
    /// " &gt; " and followed by a blank. Off, it writes nothing and allocates nothing.
    /// </summary>
    public void DebugStep(BotDecisionStep step, bool startsLine = false)
    {
        if (!DebugStates)
            return;
        if (startsLine && isNewDebug)
        {
            isNewDebug = false;
            DebugLineBuilder.Clear().Append((int)step);
            return;
        }
        if (DebugLineBuilder.Length < DebugTrailLimit)
            DebugLineBuilder.Append(" > ").Append((int)step).Append(' ');
    }
}
