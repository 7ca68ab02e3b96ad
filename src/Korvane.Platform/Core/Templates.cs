/*
 * Forwards template registration, lookup and instantiation to the current engine's registry,
 * resolved on each call, so registering a name while one engine is current does not make it known
 * to another engine's registry.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>Static view of the current engine's templates (<see cref="Engine.Templates"/>).</summary>
public static class Templates
{
    private static TemplateRegistry Registry => Engine.Current.Templates;

    public static void Register(string name, Func<SceneObject> build) => Registry.Register(name, build);
    public static bool Has(string name) => Registry.Has(name);

    public static SceneObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Registry.Instantiate(name, position, rotation, parent);

    public static SceneObject Instantiate(string name, Transform? parent = null) => Registry.Instantiate(name, parent);
}
