using System.Text;
using RL = Raylib_cs.Raylib;

namespace PitMerge.Engine.Raylib.Window;

/// <summary>The system clipboard through the window (valid while the window is open).</summary>
sealed class RaylibClipboard : IClipboard
{
    // An empty clipboard, or one whose owner holds no text, gives no text rather than an error.
    // Only the first bytes are turned into a string: megabytes on the clipboard cost no more memory.
    public unsafe string GetText(int maxLength)
    {
        if (X11Clipboard.Read(maxLength) is { } first) return first;
        sbyte* text = RL.GetClipboardText();
        if (text == null) return "";
        int limit = maxLength + 1, length = 0;
        while (length < limit && text[length] != 0) length++;
        return Encoding.UTF8.GetString((byte*)text, length);
    }

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
