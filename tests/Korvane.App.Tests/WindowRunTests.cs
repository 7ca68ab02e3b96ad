using System.Diagnostics;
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

    private static (int Code, string Log) RunProgram(params string[] args)
    {
        string program = typeof(GameProgram).Assembly.Location;
        using var display = new VirtualDisplay();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display.Name;
        start.ArgumentList.Add(program);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish its frames in 60 s");
        }
        return (child.ExitCode, stdout.Result + stderr.Result);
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
