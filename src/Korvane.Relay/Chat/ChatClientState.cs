/*
 * Names the phases of a chat connection; Disconnected, being zero, is the default.
 */
using System.Buffers;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Chat;

public enum ChatClientState : byte { Disconnected, Connecting, Connected, Disconnecting }
