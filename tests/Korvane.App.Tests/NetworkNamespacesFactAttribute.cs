namespace Korvane.App.Tests;

/// <summary>A test that needs network namespaces, skipped with the reason where the machine cannot make them.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class NetworkNamespacesFactAttribute : FactAttribute
{
    public NetworkNamespacesFactAttribute()
    {
        if (NetworkNamespaces.Why is { } why)
            Skip = why;
    }
}
