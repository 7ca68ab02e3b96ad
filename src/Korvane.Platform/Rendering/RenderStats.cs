namespace Korvane.Platform;

/// <summary>
/// Counts of one drawn frame over all cameras: meshes drawn, the runs of them handed to the backend as one draw call
/// each (a backend may split a long run), generated geometry batches and renderers skipped as outside a camera's view.
/// </summary>
public readonly record struct RenderStats(int Cameras, int Meshes, int Batches, int Culled, int DrawCalls);
