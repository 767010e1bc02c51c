using PitMerge.Engine;

namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Turns saved records into their stored text and back: the record's MS-NRBF stream as Base64 on
/// one line. Loading never throws for a bad stored value: the value is moved aside under a key of
/// its own, the log says why, and the caller gets null (the record then starts from defaults).
/// </summary>
public static class PrefsSerializer
{
    /// <summary>The stored text of a record.</summary>
    public static string Encode(object record) => RecordWriter.WriteBase64(record);

    /// <summary>The record in stored text; a <see cref="RecordFormatException"/> when the text is not exactly such a record.</summary>
    public static T Decode<T>(string text) where T : class => RecordReader.ReadBase64<T>(text);

    public static void Save(string prefKey, object record) => SaveMgr.Writer.SetString(prefKey, Encode(record));

    /// <summary>
    /// The record under the key, or null when the key is absent or its value cannot be read (that
    /// value is then kept aside under "<c>key</c>.unreadable.<c>time</c>").
    /// </summary>
    public static T? Load<T>(string prefKey) where T : class
    {
        var store = SaveMgr.RequireStore();
        if (!store.HasKey(prefKey)) return null;
        var text = store.GetString(prefKey, "");
        try
        {
            return Decode<T>(text);
        }
        catch (RecordFormatException e)
        {
            var aside = KeepAside(store, prefKey, text);
            Log.Warning($"The saved record '{prefKey}' could not be read ({e.Message}) It was kept aside under '{aside}', and {typeof(T).Name} starts from its defaults.");
            return null;
        }
    }

    /// <summary>Moves an unreadable stored value to a key of its own ("key.unreadable.time"), which it returns.</summary>
    internal static string KeepAside(IPreferenceStore store, string key, string text)
    {
        var stamp = Host.Current.WallClock.UtcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{key}.unreadable.{stamp}";
        for (var n = 2; store.HasKey(aside); n++) aside = $"{key}.unreadable.{stamp}-{n}";
        store.Batch(w =>
        {
            w.SetString(aside, text);
            w.DeleteKey(key);
        });
        return aside;
    }
}
