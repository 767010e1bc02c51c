namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// A saved record could not be read: the text is not Base64, the stream is not well formed, or it
/// does not hold exactly the record that was expected. The message says what was wrong.
/// </summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
