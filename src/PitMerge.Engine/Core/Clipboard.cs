namespace PitMerge.Engine.Core;

/// <summary>The desktop's text clipboard, as the window offers it.</summary>
public interface IClipboard
{
    /// <summary>
    /// The clipboard's text, cut after <paramref name="maxLength"/> + 1 characters (so that a caller
    /// can tell text that is too long without holding all of it); empty when it holds none.
    /// </summary>
    string GetText(int maxLength);
    void SetText(string text);
}

/// <summary>A clipboard of the run's own (headless runs and tests): text set is text got.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText(int maxLength) => _text.Length > maxLength ? _text[..(maxLength + 1)] : _text;
    public void SetText(string text) => _text = text ?? "";
}
