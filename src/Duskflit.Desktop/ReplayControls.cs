using System;
using Duskflit.Engine;
using Raylib_cs;

namespace Duskflit.Desktop;

/// <summary>A replay's keys: Space pauses, → and ← double and halve the speed (×¼ to ×8), Esc leaves.</summary>
internal sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f, 8f };
    private int speed = 2;
    private float owed;

    public bool Paused { get; private set; }
    public bool Leave { get; private set; }
    public float Speed => Speeds[speed];

    /// <summary>How many of the run's frames this display frame plays (0 paused, or between two at a slow speed).</summary>
    public int FramesThisTick(RunPlayer player)
    {
        int was = speed;
        bool wasPaused = Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) speed = Math.Min(speed + 1, Speeds.Length - 1);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) speed = Math.Max(speed - 1, 0);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) Leave = true;
        if (speed != was || Paused != wasPaused)
            Log.Info($"Replay {(Paused ? "paused" : "playing")} at x{Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}, frame {player.Frame} of {player.Run.Frames}.");
        if (Paused || player.Finished) return 0;
        owed += Speed;
        int n = (int)owed;
        owed -= n;
        return Math.Min(n, player.Run.Frames - player.Frame);
    }

    public void DrawBadge(RunPlayer player)
    {
        string text = player.Finished ? "Replay: end (Esc leaves)"
            : Paused ? "Replay: paused"
            : $"Replay x{(Speed < 1f ? (Speed == 0.25f ? "1/4" : "1/2") : ((int)Speed).ToString(System.Globalization.CultureInfo.InvariantCulture))}";
        // bottom right: the levels keep their buttons and scores along the top
        int w = Raylib.MeasureText(text, 20) + 16, x = Raylib.GetScreenWidth() - w - 12, y = Raylib.GetScreenHeight() - 42;
        Raylib.DrawRectangle(x, y, w, 30, new Raylib_cs.Color(0, 0, 0, 160));
        Raylib.DrawText(text, x + 8, y + 5, 20, new Raylib_cs.Color(255, 200, 90, 255));
    }
}
