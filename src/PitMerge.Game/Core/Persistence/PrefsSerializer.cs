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

    /// <summary>
    /// Stores the record's text. The steady save writes every record every few seconds: the text is
    /// made in a reused buffer, and a string is made only for a record that changed.
    /// </summary>
    public static void Save(string prefKey, object record)
    {
        var writer = SaveMgr.Writer;
        var text = RecordWriter.WriteBase64Reused(record);
        if (writer is ChangedOnlyWriter changed && changed.Holds(prefKey, text)) return;
        writer.SetString(prefKey, new string(text));
    }

    /// <summary>
    /// The record under the key, or null when the key is absent or its value cannot be read (that
    /// value is then kept aside under "<c>key</c>.unreadable.<c>time</c>").
    /// </summary>
    public static T? Load<T>(string prefKey) where T : class
    {
        var store = SaveMgr.RequireStore();
        if (!store.HasKey(prefKey)) return null;
        // A value of another kind (an integer, a blob, NULL) reads as neither this nor "".
        const string NotText = "\u0001not text";
        var text = store.GetString(prefKey, NotText);
        string reason;
        if (text == NotText) reason = "the stored value is not text.";
        else
        {
            try { return Decode<T>(text); }
            catch (RecordFormatException e) { reason = e.Message; }
        }
        var aside = SetAside(store, prefKey);
        Log.Warning($"The saved record '{prefKey}' could not be read ({reason}) It was kept aside under '{aside}', and {typeof(T).Name} starts from its defaults.");
        return null;
    }

    /// <summary>
    /// Moves the stored value of <paramref name="key"/>, exactly as stored, to a free key
    /// "<c>key</c>.unreadable.<c>time</c>" (never over a value kept aside before) and returns that key.
    /// </summary>
    public static string SetAside(IPreferenceStore store, string key)
    {
        var aside = FreeKey(store, key, "unreadable");
        store.Batch(w => w.RenameKey(key, aside));
        GameContext.CurrentOrNull?.SaveProblems.WasSetAside();
        return aside;
    }

    /// <summary>How many copies of records as they were before a repair are kept per key: the newest.</summary>
    public const int kKeptRepairedCopies = 5;

    /// <summary>
    /// Stores <paramref name="repaired"/> under <paramref name="key"/> and, in the same transaction,
    /// the text it replaces under a free key "<c>key</c>.repaired.<c>time</c>", which is returned.
    /// Of the copies kept that way only the newest <see cref="kKeptRepairedCopies"/> stay.
    /// </summary>
    public static string ReplaceKeepingCopy(string key, object repaired)
    {
        var store = SaveMgr.RequireStore();
        var text = store.GetString(key, "");
        var copy = FreeKey(store, key, "repaired");
        var encoded = Encode(repaired);
        var older = OldestFirst(store.KeysStartingWith(key + ".repaired."), key + ".repaired.");
        int drop = Math.Max(0, older.Count - (kKeptRepairedCopies - 1));
        SaveMgr.Batch(() =>
        {
            for (int i = 0; i < drop; i++) SaveMgr.Writer.DeleteKey(older[i]);
            SaveMgr.Writer.SetString(copy, text);
            SaveMgr.Writer.SetString(key, encoded);
        });
        return copy;
    }

    /// <summary>Keys "<c>prefix</c><c>time</c>" and "<c>prefix</c><c>time</c>-<c>n</c>" by time, then by n.</summary>
    static List<string> OldestFirst(IEnumerable<string> keys, string prefix)
    {
        static (string Time, int N) Parts(string rest)
        {
            int dash = rest.LastIndexOf('-');
            return dash > 0 && int.TryParse(rest.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                ? (rest[..dash], n) : (rest, 1);
        }
        return keys.Select(k => (Key: k, Order: Parts(k[prefix.Length..])))
            .OrderBy(k => k.Order.Time, StringComparer.Ordinal).ThenBy(k => k.Order.N)
            .Select(k => k.Key).ToList();
    }

    static string FreeKey(IPreferenceStore store, string key, string why)
    {
        var stamp = Host.Current.WallClock.UtcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var free = $"{key}.{why}.{stamp}";
        for (var n = 2; store.HasKey(free); n++) free = $"{key}.{why}.{stamp}-{n}";
        return free;
    }
}
