using System.Numerics;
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
    const int Width = 640, Margin = 28, TitleSize = 30, TextSize = 21, LineStep = TextSize + 7, Indent = 16;
    /// <summary>The height of the title, the closing hint and the margins around the text.</summary>
    const int Chrome = 2 * Margin + TitleSize + 18 + 2 * LineStep, MaxHeight = 900;

    /// <summary>
    /// The text of the window in lines that fit its width, each with its left edge: the message,
    /// then the lines it refers to (the problems of the tables) with a hanging indent, as many as
    /// the window can hold; the rest are counted, and the terminal's --check-tables lists them all.
    /// </summary>
    public static List<(string Text, int X)> Layout(string message, IReadOnlyList<string> details, Func<string, int> measure)
    {
        var lines = Wrap(char.ToUpperInvariant(message[0]) + message[1..], Width - 2 * Margin, measure).Select(l => (l, Margin)).ToList();
        int room = (MaxHeight - Chrome) / LineStep - lines.Count;
        for (int i = 0; i < details.Count; i++)
        {
            var wrapped = Wrap(details[i], Width - 2 * Margin - 2 * Indent, measure);
            bool last = i == details.Count - 1;
            if (wrapped.Count > room - (last ? 0 : 1))
            {
                lines.Add(($"... and {details.Count - i} more; PitMerge --check-tables lists all.", Margin + Indent));
                break;
            }
            lines.AddRange(wrapped.Select((l, n) => (l, Margin + (n == 0 ? Indent : 2 * Indent))));
            room -= wrapped.Count;
        }
        return lines;
    }

    /// <summary>The lines of text the window holds at most.</summary>
    public static int MaxLines => (MaxHeight - Chrome) / LineStep;

    const string Hint = "Press Enter or close this window.";

    public static void Show(string message, IReadOnlyList<string> details, long maxFrames, string? screenshotPath, string title = "PitMerge cannot start")
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, 300, "PitMerge");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(30);
        var (regular, bold) = LoadFonts(title + message + string.Concat(details) + Hint);
        try
        {
            var lines = Layout(message, details, text => (int)MathF.Ceiling(Measure(regular, text)));
            // As tall as the message needs (a damaged file's check can say a few lines).
            int height = Math.Clamp(Chrome + lines.Count * LineStep, 240, MaxHeight);
            RL.SetWindowSize(Width, height);
            for (long frame = 1; !RL.WindowShouldClose(); frame++)
            {
                bool last = maxFrames > 0 && frame >= maxFrames;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 22, 34, 255));
                RL.DrawRectangle(0, 0, Width, 6, new Color(200, 40, 40, 255));
                RL.DrawTextEx(bold, title, new Vector2(Margin, Margin), TitleSize, 0, Color.White);
                int y = Margin + TitleSize + 18;
                foreach (var (line, x) in lines) { RL.DrawTextEx(regular, line, new Vector2(x, y), TextSize, 0, new Color(235, 225, 220, 255)); y += LineStep; }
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
    static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            while (measure(line) > width && line.Length > 1)
            {
                int cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > width) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
