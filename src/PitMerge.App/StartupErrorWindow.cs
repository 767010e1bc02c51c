using System.Numerics;
using PitMerge.Engine.Raylib;
using PitMerge.Engine.Raylib.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace PitMerge.App;

/// <summary>
/// Why the game cannot start (or why it stopped), in a small window of its own, drawn in the game's
/// font: a player who starts the game from a desktop icon never sees the terminal's line. It stays
/// until closed (Enter, Escape, a click or the window's close button), or for the frames of --frames.
/// </summary>
public static class StartupErrorWindow
{
    const int Width = 640, Margin = 28, TitleSize = 30, TextSize = 21, LineStep = TextSize + 7;
    const string Hint = "Press Enter or close this window.";

    public static void Show(string message, long maxFrames, string? screenshotPath, string title = "PitMerge cannot start")
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, 300, "PitMerge");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(30);
        message = char.ToUpperInvariant(message[0]) + message[1..];
        var (regular, bold) = LoadFonts(title + message + Hint);
        try
        {
            var lines = Wrap(regular, message, Width - 2 * Margin);
            // As tall as the message needs (a damaged file's check can say a few lines).
            int height = Math.Clamp(2 * Margin + TitleSize + 18 + lines.Count * LineStep + 2 * LineStep, 240, 900);
            RL.SetWindowSize(Width, height);
            for (long frame = 1; !RL.WindowShouldClose(); frame++)
            {
                bool last = maxFrames > 0 && frame >= maxFrames;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 22, 34, 255));
                RL.DrawRectangle(0, 0, Width, 6, new Color(200, 40, 40, 255));
                RL.DrawTextEx(bold, title, new Vector2(Margin, Margin), TitleSize, 0, Color.White);
                int y = Margin + TitleSize + 18;
                foreach (var line in lines) { RL.DrawTextEx(regular, line, new Vector2(Margin, y), TextSize, 0, new Color(235, 225, 220, 255)); y += LineStep; }
                RL.DrawTextEx(regular, Hint, new Vector2(Margin, height - Margin - TextSize), TextSize, 0, new Color(150, 160, 180, 255));
                if (last && screenshotPath != null) RaylibWindow.SaveScreenshot(screenshotPath);
                RL.EndDrawing();
                if (last || RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        finally
        {
            UnloadIfOwn(regular);
            if (bold.Texture.Id != regular.Texture.Id) UnloadIfOwn(bold);
            RL.CloseWindow();
        }
    }

    /// <summary>The game's faces with the characters the window shows (raylib's own font when none can be read).</summary>
    static (Font Regular, Font Bold) LoadFonts(string text)
    {
        var (regularPath, boldPath) = UiFonts.GameFaces();
        var codepoints = Enumerable.Range(32, 95).Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        Font Load(string? path, int size)
        {
            if (path == null) return RL.GetFontDefault();
            var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id == 0) return RL.GetFontDefault();
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
        return (Load(regularPath, TextSize), Load(boldPath, TitleSize));
    }

    static void UnloadIfOwn(Font font)
    {
        if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
    }

    static float Measure(Font font, string text) => RL.MeasureTextEx(font, text, TextSize, 0).X;

    /// <summary>The message in lines that fit the width (a word longer than a line, a path say, is cut where it must be).</summary>
    static List<string> Wrap(Font font, string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(font, candidate) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (Measure(font, line) > width && line.Length > 1)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Measure(font, line[..cut]) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
