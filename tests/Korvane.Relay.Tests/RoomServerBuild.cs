using System.Reflection;

namespace Korvane.Relay.Tests;

/// <summary>Where the standalone room server this test project builds first is found.</summary>
internal static class RoomServerBuild
{
    public static string Metadata(string key) =>
        typeof(RoomServerBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    public static string Project => Metadata("RoomServerProject");
    public static string Configuration => Metadata("Configuration");

    /// <summary>The built program's folder.</summary>
    public static string Output => Path.Combine(Path.GetDirectoryName(Project)!, "bin", Configuration, "net10.0");
}
