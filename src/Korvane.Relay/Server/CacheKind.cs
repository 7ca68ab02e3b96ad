/*
 * Sorts the messages a CacheEntry holds; a default value reads as Instantiation.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

internal enum CacheKind : byte { Instantiation, Call, Event }
