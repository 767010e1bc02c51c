namespace PitMerge.Game.Core.Persistence;

/// <summary>The one place that names the preference keys and reads and writes the preference store.</summary>
public static class SaveMgr
{
    public const string kAccountData = "accountData";
    public const string kInventory = "inventory";
    public const string kStore = "store";
    public const string kEtc = "etc";
    public const string kQuest = "quest";
    /// <summary>The season record: what a new season keeps (the season count and the titles).</summary>
    public const string kSeason = "season";
    public const string kLanguage = "language";
    public const string kBgmVolume = "bgm_volume";
    public const string kSeVolume = "se_volume";
    /// <summary>The last moment a running game saved its progress, as older saves kept it (local wall-clock ticks).</summary>
    public const string kAliveTime = "aliveTime";
    /// <summary>The last moment a running game saved its progress (UTC and local ticks).</summary>
    public const string kAliveMoment = "aliveMoment";
    /// <summary>The UTC moment of the account record's leave time (UTC and local ticks; the local ones pair it with the record).</summary>
    public const string kAfkMoment = "afkMoment";

    /// <summary>The running host's preference store.</summary>
    internal static IPreferenceStore RequireStore() =>
        Host.HasCurrent ? Host.Current.Prefs : throw new InvalidOperationException("No preference store: no engine host is running.");

    /// <summary>
    /// Where writes go: the run's open batch, if any (a failure there aborts the whole batch), or
    /// the store itself through <see cref="Guarded"/>; nowhere while saves are held.
    /// </summary>
    internal static IPreferenceWriter Writer => Held ? DroppedWrites.Instance : (Host.HasCurrent ? GameContext.Current.SaveBatch : null) ?? new GuardedWriter(RequireStore());

    static bool Held => Host.HasCurrent && GameContext.Current.SavesHeld;

    /// <summary>
    /// Runs a write that is not part of a larger batch. When the file cannot take it (full,
    /// read-only, locked) the run's <see cref="SaveProblems"/> hears of it and the game goes on:
    /// what was to be saved stays in memory and the next save writes it again.
    /// </summary>
    internal static void Guarded(Action write)
    {
        var problems = Host.HasCurrent ? GameContext.Current.SaveProblems : null;
        try { write(); }
        catch (PreferenceStoreException e) when (problems != null)
        {
            problems.Failed(e);
            return;
        }
        // A store that writes later tells how its saves went through Observe, once they went.
        if (!(Host.HasCurrent && Host.Current.Prefs.WritesLater)) problems?.Succeeded();
    }

    sealed class GuardedWriter(IPreferenceWriter store) : IPreferenceWriter
    {
        public void SetInt(string key, int value) => Guarded(() => store.SetInt(key, value));
        public void SetFloat(string key, float value) => Guarded(() => store.SetFloat(key, value));
        public void SetString(string key, string value) => Guarded(() => store.SetString(key, value));
        public void DeleteKey(string key) => Guarded(() => store.DeleteKey(key));
        public void RenameKey(string key, string newKey) => Guarded(() => store.RenameKey(key, newKey));
    }

    /// <summary>
    /// Runs <paramref name="saves"/> and commits every write made through this class (and
    /// <see cref="PrefsSerializer"/>) inside it as one transaction: after a crash the store holds all
    /// of them or none. Reads inside see the values from before the batch.
    /// </summary>
    public static void Batch(Action saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        var store = RequireStore();
        var run = GameContext.Current;
        if (run.SaveBatch != null || run.SavesHeld) { saves(); return; }
        Guarded(() => store.Batch(w =>
        {
            run.SaveBatch = w;
            try { saves(); }
            finally { run.SaveBatch = null; }
        }));
    }

    /// <summary>
    /// As <see cref="Batch"/>, but a write that would store the value already stored is dropped:
    /// the steady progress save writes only the records that changed. Inside another batch the
    /// writes simply join it.
    /// </summary>
    public static void BatchChanged(Action saves)
    {
        ArgumentNullException.ThrowIfNull(saves);
        var store = RequireStore();
        var run = GameContext.Current;
        if (run.SaveBatch != null || run.SavesHeld) { saves(); return; }
        Guarded(() => store.Batch(w =>
        {
            run.SaveBatch = new ChangedOnlyWriter(store, w);
            try { saves(); }
            finally { run.SaveBatch = null; }
        }));
    }

    public static void DeleteAll() => Guarded(RequireStore().DeleteAll);
    public static bool ExistValue(string key) => RequireStore().HasKey(key);
    public static void SaveValue(string key, int value) => Writer.SetInt(key, value);
    public static int LoadValue(string key) => RequireStore().GetInt(key, 0);
    public static void DeleteValue(string key) { if (ExistValue(key)) Writer.DeleteKey(key); }
    public static void SaveString(string key, string value) => Writer.SetString(key, value);
    public static string LoadString(string key) => RequireStore().GetString(key, "");

    public static float LoadBgmVolume() => RequireStore().GetFloat(kBgmVolume, 1f);
    public static void SaveBgmVolume(float volume) => Writer.SetFloat(kBgmVolume, volume);
    public static float LoadSeVolume() => RequireStore().GetFloat(kSeVolume, 1f);
    public static void SaveSeVolume(float volume) => Writer.SetFloat(kSeVolume, volume);

    public static bool ExistLanguage() => ExistValue(kLanguage);
    public static void SaveLanguage(string language) => SaveString(kLanguage, language);
    public static string LoadLanguage() => LoadString(kLanguage);

    /// <summary>Set when the player picked the language in the game: the next start keeps it instead of the device's.</summary>
    public const string kLanguageChosen = "languageChosen";
    public static bool LanguageChosen() => LoadValue(kLanguageChosen) == 1;
    public static void SaveLanguageChosen() => SaveValue(kLanguageChosen, 1);

    /// <summary>The gold earned per minute and per quarter hour, for the player-info chart (see EarningsHistory).</summary>
    public const string kEarnings = "earnings";

    /// <summary>The notation of amounts on screen (Settings); letters unless the player picked another.</summary>
    public const string kNotation = "notation";
    public static NumberNotation LoadNotation() => LoadValue(kNotation) == (int)NumberNotation.Scientific ? NumberNotation.Scientific : NumberNotation.Letters;
    public static void SaveNotation(NumberNotation notation) => SaveValue(kNotation, (int)notation);

    /// <summary>Set when the player wants the game silent while its window is in the background (Settings).</summary>
    public const string kMuteInBackground = "muteInBackground";
    public static bool LoadMuteInBackground() => LoadValue(kMuteInBackground) == 1;
    public static void SaveMuteInBackground(bool mute) => SaveValue(kMuteInBackground, mute ? 1 : 0);

    /// <summary>The record under the key, or null when absent or unreadable (see <see cref="PrefsSerializer.Load{T}"/>).</summary>
    public static T? LoadClassData<T>(string key) where T : class => PrefsSerializer.Load<T>(key);

    public static void SaveClassData<T>(string key, T tClass) where T : class => PrefsSerializer.Save(key, tClass);

    public static bool ExistExcelChecking(string key) => ExistValue(key);
    public static void SaveExcelChecking(string key) => SaveValue(key, 0);
    public static void DeleteExcelChecking(string key) => DeleteValue(key);
}
