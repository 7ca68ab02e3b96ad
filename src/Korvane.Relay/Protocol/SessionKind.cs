/*
 * Separates game sessions from chat sessions in one byte; a default value means Game.
 */
namespace Korvane.Relay.Protocol;

internal enum SessionKind : byte
{
    Game = 0,
    Chat = 1,
}
