using PitMerge.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace PitMerge.App;

/// <summary>
/// Why the game cannot start, in a small window of its own: a player who starts the game from a
/// desktop icon never sees the terminal's line. It stays until closed (Enter, Escape, a click or
/// the window's close button), or for the frames of --frames.
/// </summary>
public static class StartupErrorWindow
{
    const int Width = 640, Margin = 28, TitleSize = 28, TextSize = 20, LineStep = TextSize + 6;

    public static void Show(string message, long maxFrames, string? screenshotPath)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, 300, "PitMerge");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(30);
        var lines = Wrap(char.ToUpperInvariant(message[0]) + message[1..], Width - 2 * Margin);
        // As tall as the message needs (a damaged file's check can say a few lines).
        int height = Math.Clamp(2 * Margin + TitleSize + 18 + lines.Count * LineStep + 2 * LineStep, 240, 900);
        RL.SetWindowSize(Width, height);
        try
        {
            for (long frame = 1; !RL.WindowShouldClose(); frame++)
            {
                bool last = maxFrames > 0 && frame >= maxFrames;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 22, 34, 255));
                RL.DrawRectangle(0, 0, Width, 6, new Color(200, 40, 40, 255));
                RL.DrawText("PitMerge cannot start", Margin, Margin, TitleSize, Color.White);
                int y = Margin + TitleSize + 18;
                foreach (var line in lines) { RL.DrawText(line, Margin, y, TextSize, new Color(235, 225, 220, 255)); y += LineStep; }
                RL.DrawText("Press Enter or close this window.", Margin, height - Margin - TextSize, TextSize, new Color(150, 160, 180, 255));
                if (last && screenshotPath != null) RaylibWindow.SaveScreenshot(screenshotPath);
                RL.EndDrawing();
                if (last || RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        finally { RL.CloseWindow(); }
    }

    /// <summary>The message in lines that fit the width (a word longer than a line, a path say, is cut where it must be).</summary>
    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (RL.MeasureText(candidate, TextSize) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (RL.MeasureText(line, TextSize) > width && line.Length > 1)
            {
                int cut = line.Length - 1;
                while (cut > 1 && RL.MeasureText(line[..cut], TextSize) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
