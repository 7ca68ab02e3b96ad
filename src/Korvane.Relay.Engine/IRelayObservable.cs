namespace Korvane.Relay;

/// <summary>A component whose state travels in its networked object's observed stream. The controlling client
/// writes (<see cref="RelayStream.IsWriting"/>) at the serialization rate; every other copy reads the same values
/// in the same order.</summary>
public interface IRelayObservable
{
    void Synchronize(RelayStream stream, RelayMessageInfo info);
}
