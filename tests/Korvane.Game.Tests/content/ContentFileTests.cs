using System.Reflection;
using System.Text.Json;
using Korvane.Platform;

namespace Korvane.Game.Tests.Content;

public sealed class ContentFileTests : IDisposable
{
    private static readonly JsonSerializerOptions Serializer = new() { IncludeFields = true };

    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> ShippedAssets => new(Directory
        .EnumerateFiles(HeadlessEngine.ContentDirectory, "*.json", SearchOption.AllDirectories)
        .Select(file => Path.GetRelativePath(HeadlessEngine.ContentDirectory, file)[..^".json".Length].Replace('\\', '/'))
        .Order(StringComparer.Ordinal));

    // Every member a shipped file sets must read as the serializer reads it: the game's own reader replaces the
    // serializer at start-up, and a member it read otherwise would change the game silently.
    [Theory]
    [MemberData(nameof(ShippedAssets))]
    public void Each_member_of_a_shipped_asset_file_reads_as_the_serializer_reads_it(string path)
    {
        Engine engine = _game.Engine;
        if (!engine.Resources.IsRegistered(path))
        {
            // Files read by their own loaders (texts, word lists), not settings assets.
            Assert.Contains(path, new[] { "BadWords", "localization/Korvane.de", "localization/Korvane.en" });
            return;
        }
        Type type = engine.Resources.Load<object>(path)!.GetType();
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessEngine.ContentDirectory, path + ".json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int compared = 0;
        foreach (JsonProperty property in document.RootElement.EnumerateObject())
        {
            MemberInfo member = type.GetMember(property.Name, BindingFlags.Public | BindingFlags.Instance)
                .Single(m => m is FieldInfo or PropertyInfo);
            Type memberType = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
            Assert.Equal(JsonSerializer.Serialize(property.Value.Deserialize(memberType, Serializer), memberType, Serializer),
                JsonSerializer.Serialize(ContentValueReader.Read(property.Value, member), memberType, Serializer));
            compared++;
        }
        Assert.True(compared > 0, $"{path} sets nothing");
    }
}
