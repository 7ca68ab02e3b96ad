/*
 * Selects which size fields of ShapeDesc apply and how its volume is computed.
 */
namespace Korvane.Platform;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}
