namespace Korvane.Platform;

/// <summary>
/// Counts of one drawn frame over all cameras: meshes drawn, the draw calls they took, generated geometry batches
/// and renderers skipped as outside a camera's view.
/// </summary>
public readonly record struct RenderStats(int Cameras, int Meshes, int Batches, int Culled, int DrawCalls);
