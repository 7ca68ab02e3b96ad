/*
 * Forwards static calls to the resource store of whichever engine is current at that moment. No
 * store is cached here, so the same path can give a different result once another engine becomes
 * current.
 */
namespace Korvane.Platform;

/// <summary>Static view of the current engine's resource store (<see cref="Engine.Resources"/>).</summary>
public static class Resources
{
    private static ResourceStore Store => Engine.Current.Resources;

    public static void Register<T>(string path, Func<T> factory) where T : class => Store.Register(path, factory);
    public static bool IsRegistered(string path) => Store.IsRegistered(path);
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);
    public static bool Unload(string path) => Store.Unload(path);
    public static void UnloadAll() => Store.UnloadAll();
}
