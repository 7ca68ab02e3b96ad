/*
 * Names the callback that both sides of a pair receive.
 */
namespace Korvane.Platform;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    ContactEnter,
    ContactStay,
    ContactExit,
}
