using System.Numerics;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>Where networked instantiation gets its objects by template name.</summary>
public interface IRelayTemplatePool
{
    SceneObject Instantiate(string template, Vector3 position, Quaternion rotation);
    void Destroy(SceneObject obj);
}
