using PitMerge.Game.Core.Persistence;

namespace PitMerge.Game.State;

/// <summary>Helpers shared by the state objects for their records.</summary>
internal static class StateRecords
{
    /// <summary>The record in <paramref name="text"/>, or <paramref name="current"/> (logged) when the text is not such a record.</summary>
    public static T DecodeOr<T>(string text, T current) where T : class
    {
        try { return PrefsSerializer.Decode<T>(text); }
        catch (RecordFormatException e)
        {
            Log.Warning($"The {typeof(T).Name} given to sync could not be read ({e.Message}); the current one is kept.");
            return current;
        }
    }
}
