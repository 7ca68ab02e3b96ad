namespace Korvane.Platform;

/// <summary>A call a clip makes when playback passes its time: a method name and one optional argument of each kind.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);
