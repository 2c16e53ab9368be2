using System;
using Raylib_cs;

namespace Duskflit.BareWindow;

/// <summary>
/// The floor the game's start-up is measured against: the same raylib, a window of the game's size with the game's
/// flags, one frame presented, then out. The line after the first present is what the start-up bench waits for.
/// </summary>
public static class Program
{
    public const string FirstFrameLine = "first frame presented";

    public static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        Console.Out.WriteLine(FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
