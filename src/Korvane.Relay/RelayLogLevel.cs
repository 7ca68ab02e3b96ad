namespace Korvane.Relay;

/// <summary>How much a <see cref="RelayLog"/> line matters: information, a refusal or oddity, a failure.</summary>
public enum RelayLogLevel { Info, Warning, Error }
