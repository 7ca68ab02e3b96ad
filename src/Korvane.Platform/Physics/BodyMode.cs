/*
 * Tells how a body moves; PointVelocity returns zero for Static ones.
 */
namespace Korvane.Platform;

internal enum BodyMode
{
    Static,
    Kinematic,
    Dynamic,
}
