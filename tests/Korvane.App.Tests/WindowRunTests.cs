using RL = Raylib_cs.Raylib;

namespace Korvane.App.Tests;

/// <summary>Runs the real program in a window (on DISPLAY, or on a virtual display when there is none) and reads its screenshot.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheWindowShowsTheFrameCounterAndExitsAfterTheRequestedFrames()
    {
        string shot = Path.Combine(_folder, "frame.png");

        var (code, log) = RunProgram("--frames", "12", "--screenshot", shot, "--data", _folder);

        Assert.True(code == 0, log);
        var (width, height, lit) = ReadPicture(shot);
        Assert.Equal((GameProgram.WindowWidth, GameProgram.WindowHeight), (width, height));
        int counterPixels = lit(0, 0, 200, 40);
        Assert.True(counterPixels > 40, $"expected the frame counter's text in the top-left corner, found {counterPixels} lit pixels");
        Assert.Equal(0, lit(0, 100, width, height - 100));
    }

    [Fact]
    public void AScreenshotThatDoesNotFitOnItsDiskIsAMessageAndAFailedExitWithNothingLeftBehind()
    {
        // Room for the start-up check's small probe, not for a picture of the whole window.
        using var disk = TinyDisk.TryMount(8);
        Assert.True(disk is not null, "this test needs a tiny disk; mounting one takes root, as in CI");
        string shot = disk.File("frame.png");

        var (code, log) = RunProgram("--frames", "3", "--screenshot", shot, "--data", _folder);

        Assert.True(code == 1, log);
        Assert.Contains($"The screenshot could not be saved to '{shot}'", log);
        Assert.Empty(Directory.GetFileSystemEntries(disk.Path));
    }

    private static (int Code, string Log) RunProgram(params string[] args)
    {
        using var display = new VirtualDisplay();
        var (code, output, error) = GameProcess.Run(display.Name, args);
        return (code, output + error);
    }

    /// <summary>Size of the picture and a counter of bright pixels in a rectangle.</summary>
    private static unsafe (int Width, int Height, Func<int, int, int, int, int> Lit) ReadPicture(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"no picture at {path}");
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int width = image.Width, height = image.Height;
            byte[] rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            return (width, height, (x0, y0, w, h) =>
            {
                int count = 0;
                for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    int i = (y * width + x) * 4;
                    if (rgba[i] > 128 && rgba[i + 1] > 128 && rgba[i + 2] > 128) count++;
                }
                return count;
            });
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
