namespace PitMerge.Engine.Core;

/// <summary>The desktop's text clipboard, as the window offers it.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the run's own (headless runs and tests): text set is text got.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
