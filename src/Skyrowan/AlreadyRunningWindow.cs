using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Skyrowan;

/// <summary>
/// The small window a second copy of the game shows instead of playing: one sentence, until the player closes it,
/// presses a key or clicks, or ten seconds pass. It reads and writes no file.
/// </summary>
internal static class AlreadyRunningWindow
{
    private static readonly TimeSpan ShownFor = TimeSpan.FromSeconds(10);

    public static void Show(string message)
    {
        if (!WindowRunner.DisplayAvailable(out _))
            return;
        try
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Rl.InitWindow(760, 190, "Skyrowan");
            if (!Rl.IsWindowReady())
                return;
            Rl.SetTargetFPS(30);
            var lines = Wrap(message, 64);
            var shown = Stopwatch.StartNew();
            while (!Rl.WindowShouldClose() && shown.Elapsed < ShownFor && Rl.GetKeyPressed() == 0 && !Rl.IsMouseButtonPressed(MouseButton.Left))
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(new Color(18, 24, 34, 255));
                Rl.DrawRectangle(0, 0, 760, 6, new Color(232, 150, 40, 255));
                Rl.DrawText("ALREADY RUNNING", 32, 28, 28, new Color(240, 240, 240, 255));
                for (var i = 0; i < lines.Count; i++)
                    Rl.DrawText(lines[i], 32, 78 + (i * 26), 20, new Color(200, 208, 220, 255));
                Rl.EndDrawing();
            }
            Rl.CloseWindow();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // No window to be had: the line on standard error has said it.
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : line + " " + word;
            }
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }
}
