/*
 * One-byte choice among three ways of joining, with explicitly fixed values.
 */
namespace Korvane.Relay.Protocol;

internal enum JoinMode : byte
{
    Join = 0,
    Rejoin = 1,
    JoinOrCreate = 2,
}
