/*
 * Steps the engine once per drawn frame and closes the window even when a step throws.
 */
using Korvane.Platform;
using Raylib_cs;

namespace Korvane.App;

/// <summary>Opens the game window and runs the frame loop in it until the window closes or the game quits.</summary>
internal static class WindowLoop
{
    public static void Run(Engine engine, int width, int height, string title, int? frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads these flags, so they are set before it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                // The step gets the seconds the previous frame took, as measured in EndDrawing.
                engine.Step(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(24, 28, 34, 255));
                Raylib.DrawText($"frame {engine.Time.FrameCount}", 16, 16, 20, Raylib_cs.Color.RayWhite);
                Raylib.EndDrawing();
                // Checked after drawing, so a limit of 0 still draws one frame; null sets no
                // limit.
                if (frames is int n && engine.Time.FrameCount >= n) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
