using System.Text;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

/// <summary>A temporary folder holding one account's files, with the service opened on them.</summary>
internal sealed class AccountFolder : IDisposable
{
    private readonly TempFolder _folder = new();

    public AccountFolder() => Path = _folder.File("account.json");

    public string Path { get; }

    public string Pending => Path + ".pending";

    public string Backup => Path + ".backup";

    /// <summary>The framework database the service seeds statistics from.</summary>
    public Dictionary<string, int> Database { get; } = new(StringComparer.Ordinal);

    public PlayerAccountService Open(PlayerProgressionRules? rules = null) =>
        new(Path, rules, key => Database.GetValueOrDefault(key));

    /// <summary>Every file of the folder with its bytes.</summary>
    public SortedDictionary<string, string> Files() =>
        new(Directory.EnumerateFiles(_folder.Path).ToDictionary(f => System.IO.Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f))),
            StringComparer.Ordinal);

    public void Write(string path, string text) => File.WriteAllText(path, text, new UTF8Encoding(false));

    public static string Account(string id, string extra = "") =>
        $"{{\"accountId\":\"{id}\",\"progression\":{{\"totalExperience\":0,\"level\":1,\"experienceInLevel\":0}}{extra}}}";

    public void Dispose() => _folder.Dispose();
}
