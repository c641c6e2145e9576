using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Window;

namespace Veq.WindowBench;

/// <summary>
/// The floor: the least a Raylib-cs window of the same version costs on this machine. It opens the window the way
/// the viewer does (vsync asked for, 60 fps cap), clears it and draws a few shapes, a turning cube and a line of
/// text each frame, and records the same per-frame figures.
/// </summary>
internal static class FloorProgram
{
    public static int Run(int width, int height, double seconds, string statsFile)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "floor");
        Raylib.SetTargetFPS(60);
        var camera = new Camera3D(new Vector3(3f, 3f, 3f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        var stats = new FrameStats();
        var end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var angle = 0f;
        while (!Raylib.WindowShouldClose() && Stopwatch.GetTimestamp() < end)
        {
            angle += Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkGray);
            Raylib.BeginMode3D(camera);
            Raylib.DrawCube(new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)), 1f, 1f, 1f, Color.Orange);
            Raylib.DrawGrid(10, 1f);
            Raylib.EndMode3D();
            Raylib.DrawRectangle(20, 20, width / 3, 60, Color.SkyBlue);
            Raylib.DrawCircle(width / 2, height / 2, 40f, Color.Gold);
            Raylib.DrawText("floor", 30, 40, 30, Color.Black);
            Raylib.EndDrawing();
            stats.FramePresented();
        }

        Raylib.CloseWindow();
        stats.Write(statsFile);
        return 0;
    }
}
