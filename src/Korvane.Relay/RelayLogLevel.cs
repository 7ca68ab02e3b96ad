namespace Korvane.Relay;

public enum RelayLogLevel { Info, Warning, Error }
