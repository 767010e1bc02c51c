using System.Text.Json;

namespace PitMerge.Window.Tests;

/// <summary>One widget of the game's layout file: where it is and whether a tap would reach it.</summary>
sealed record Widget(string Path, string[] Components, Rect Rect, bool Touchable, bool Hit, bool Enabled, double Alpha)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public bool Has(string component) => Components.Contains(component);
    public override string ToString() => $"{Path} {Rect}";
}

sealed record Dialog(string Type, string Path, Rect? Rect);

/// <summary>
/// The screen as the game itself laid it out (its --layout file): widgets by entity path, open
/// dialogs by type. Tests aim at these rectangles only.
/// </summary>
sealed class Layout
{
    public long Frame { get; }
    /// <summary>The frames a second the window paces at (null without a window).</summary>
    public int? FrameRate { get; }
    public bool Exited { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }
    public IReadOnlyList<Widget> Widgets { get; }
    public IReadOnlyList<Dialog> Dialogs { get; }

    Layout(JsonElement doc)
    {
        Frame = doc.GetProperty("frame").GetInt64();
        FrameRate = doc.TryGetProperty("frameRate", out var rate) && rate.ValueKind == JsonValueKind.Number ? rate.GetInt32() : null;
        Exited = doc.GetProperty("exited").GetBoolean();
        var win = doc.GetProperty("window");
        WindowWidth = win[0].GetInt32();
        WindowHeight = win[1].GetInt32();
        Widgets = doc.GetProperty("widgets").EnumerateArray().Select(w => new Widget(
            w.GetProperty("path").GetString()!,
            w.GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToArray(),
            ReadRect(w.GetProperty("rect"))!.Value,
            w.GetProperty("touchable").GetBoolean(),
            w.GetProperty("hit").GetBoolean(),
            w.GetProperty("enabled").GetBoolean(),
            w.GetProperty("alpha").GetDouble())).ToList();
        Dialogs = doc.GetProperty("dialogs").EnumerateArray().Select(d => new Dialog(
            d.GetProperty("type").GetString()!,
            d.GetProperty("path").GetString()!,
            ReadRect(d.GetProperty("rect")))).ToList();
    }

    static Rect? ReadRect(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : new Rect(e[0].GetInt32(), e[1].GetInt32(), e[2].GetInt32(), e[3].GetInt32());

    /// <summary>The layout file as it stands, or null while it is missing or being replaced.</summary>
    public static Layout? TryRead(string path)
    {
        try { return new Layout(JsonDocument.Parse(File.ReadAllText(path)).RootElement); }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException) { return null; }
    }

    /// <summary>The widget whose path ends with the given tail ("LobbyUi/Grid/Slot_3"), or null.</summary>
    public Widget? Find(string pathTail) => Widgets.FirstOrDefault(w => EndsWith(w.Path, pathTail));

    public Widget Get(string pathTail) => Find(pathTail)
        ?? throw new Xunit.Sdk.XunitException($"no widget '{pathTail}' on screen; the screen has:\n  {string.Join("\n  ", Widgets.Where(w => w.Touchable))}");

    public IEnumerable<Widget> Under(string pathPart) => Widgets.Where(w => w.Path.Contains(pathPart + "/", StringComparison.Ordinal));

    public bool HasDialog(string type) => Dialogs.Any(d => d.Type == type);

    /// <summary>A button of an open dialog by its name ("CloseBt", "CancelBt"), or null.</summary>
    public Widget? DialogButton(string type, string name)
    {
        var dialog = Dialogs.FirstOrDefault(d => d.Type == type);
        return dialog == null ? null : Widgets.FirstOrDefault(w => w.Path.StartsWith(dialog.Path + "/", StringComparison.Ordinal) && w.Name == name && w.Has("UIButton"));
    }

    static bool EndsWith(string path, string tail) => path == tail || path.EndsWith("/" + tail, StringComparison.Ordinal);

    public override string ToString() => $"frame {Frame}, window {WindowWidth} x {WindowHeight}, dialogs [{string.Join(", ", Dialogs.Select(d => d.Type))}]";
}
