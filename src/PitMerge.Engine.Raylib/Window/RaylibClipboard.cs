using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>The system clipboard through the window (valid while the window is open).</summary>
sealed class RaylibClipboard : IClipboard
{
    // An empty clipboard, or one whose owner holds no text, gives no text rather than an error.
    public string GetText()
    {
        try { return RL.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is NullReferenceException or ArgumentException) { return ""; }
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
