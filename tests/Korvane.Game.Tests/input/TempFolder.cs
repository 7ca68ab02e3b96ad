/*
 * Gives a test a unique folder path; the test creates the folder, Dispose deletes it recursively.
 */
namespace Korvane.Game.Tests.Controls;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvane-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, true);
    }
}
