using Korvane.Platform;

/// <summary>A material and the colour it had when it was recorded, so an effect that tints it can put it back.</summary>
public readonly record struct MaterialColor(Material Material, Color Color);
