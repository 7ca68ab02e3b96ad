namespace Korvane.Platform;

// Routines can yield a resource request.
public abstract partial class ResourceRequest : IAsyncOperation;
