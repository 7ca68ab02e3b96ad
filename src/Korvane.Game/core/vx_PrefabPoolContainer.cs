using System.Text.Json.Serialization;

/// <summary>The pools a scene's pooling component sets up: name, template, size and when copies are made.</summary>
public class vx_PrefabPoolContainer
{
    [JsonConverter(typeof(JsonStringEnumConverter<vx_PrefabPoolContainer.InstanceMethod>))]
    public enum InstanceMethod
    {
        /// <summary>Every copy is made when the pool is created.</summary>
        OnStart = 0,

        /// <summary>Slots are filled on first use.</summary>
        OnCall = 1,
    }

    public class PrefabData
    {
        public string Key = string.Empty;

        /// <summary>Name of the object template the pool copies.</summary>
        public string Prefab = string.Empty;

        public int PoolCount;
        public InstanceMethod InstanceMethod;
    }

    public PrefabData[] Prefabs = [];

    public int Length => Prefabs.Length;
}
