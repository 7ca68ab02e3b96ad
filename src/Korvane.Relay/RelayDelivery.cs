namespace Korvane.Relay;

/// <summary>How a message travels.</summary>
public enum RelayDelivery : byte
{
    /// <summary>Never lost, in order.</summary>
    Reliable = 0,
    /// <summary>May be lost; never duplicated; an older message arriving after a newer one is dropped.</summary>
    Unreliable = 1,
}
