namespace Korvane.Platform;

/// <summary>How a web request ended: still running, done, or the kind of failure.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}
