/*
 * States a bot can be in, stored as one byte; a default-initialised value reads as Playing.
 */
namespace VEKT.Runtime.AI;

public enum BotGameState : byte
{
    Playing = 0,
    Death = 1,
    Replaced = 2,
    WaitingNextRound = 3,
}
