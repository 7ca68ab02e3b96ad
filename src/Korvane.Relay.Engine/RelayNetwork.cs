/*
 * Forwards static calls to the relay system of whichever engine is current, looking it up on each
 * access so that no reference outlives a change of engine.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>The current engine's relay system and client, for code that has no reference to them.</summary>
public static class RelayNetwork
{
    /// <summary>
    /// Null both when no engine is current and when that engine has no relay system.
    /// </summary>
    public static RelayNetworkSystem? SystemOrNull => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>();

    /// <summary>
    /// The members below go through here, so without a system they throw instead of returning null
    /// or false.
    /// </summary>
    public static RelayNetworkSystem System =>
        SystemOrNull ?? throw new InvalidOperationException("the current engine has no RelayNetworkSystem; add one with Engine.AddSystem");

    public static RelayClient Client => System.Client;

    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        System.Instantiate(template, position, rotation, group, data);

    public static SceneObject? InstantiateForRoom(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        System.InstantiateForRoom(template, position, rotation, group, data);

    public static bool Destroy(SceneObject obj) => System.Destroy(obj);

    public static RelayView? FindView(int viewId) => System.FindView(viewId);
}
