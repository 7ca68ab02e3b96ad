/*
 * Echoes the log to the console, then returns the game's exit code.
 */
using Korvane.Platform;

namespace Korvane.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.EchoTo(Console.Out, Console.Error);
        return GameProgram.Run(args, Console.Out, Console.Error);
    }
}
