using PitMerge.Game.Core;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.App;

/// <summary>
/// `--export-save FILE` and `--import-save FILE`: the progress in the data folder as a save code,
/// and a save code into the data folder, without a window. Every refusal is one line and a non-zero
/// exit; an import keeps the progress it replaces in the backups folder first.
/// </summary>
public static class SaveCodeCommand
{
    public static int Run(AppOptions options, TextWriter output, TextWriter errors)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        var storePath = Path.Combine(dataDir, "prefs.db");
        try
        {
            if (options.ExportSavePath != null) Export(storePath, Path.GetFullPath(options.ExportSavePath), output);
            else Import(storePath, Path.GetFullPath(options.ImportSavePath!), output);
            return 0;
        }
        catch (Exception e) when (e is SaveCodeException or BackupException or PreferenceStoreException or StartupException)
        {
            errors.WriteLine($"PitMerge: {e.Message}");
            return 1;
        }
    }

    static void Export(string storePath, string file, TextWriter output)
    {
        if (File.Exists(Path.GetDirectoryName(storePath))) throw new StartupException($"the data folder '{Path.GetDirectoryName(storePath)}' is a file, not a folder. Give a folder with --data-dir.");
        if (!File.Exists(storePath)) throw new StartupException($"there is no progress to export in '{Path.GetDirectoryName(storePath)}' (no prefs.db there; see --data-dir).");
        Dictionary<string, string> records;
        try { records = StoreBackups.ReadProgress(storePath); }
        catch (BackupException e) { throw new StartupException($"cannot export the progress: {e.Message}"); }
        var code = SaveCode.Write(records);
        Write(file, code + "\n");
        output.WriteLine($"Exported the progress ({Describe(records)}) to '{file}' ({code.Length} characters).");
    }

    /// <summary>
    /// Writes the code beside <paramref name="file"/> first and moves it into place once it is all on
    /// the disk: a full disk leaves the file as it was, never empty or cut short. Only a regular
    /// file is replaced (a device such as /dev/full would swallow the code and report success).
    /// </summary>
    static void Write(string file, string text)
    {
        var kind = FileKind.Of(file);
        if (kind == FileKindType.Folder) throw new StartupException($"cannot write the save code to '{file}': it is a folder; name a file.");
        if (kind == FileKindType.Special) throw new StartupException($"cannot write the save code to '{file}': it is a device or a pipe, not a file.");
        var part = file + "." + Environment.ProcessId + ".part";
        try
        {
            var folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var f = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(System.Text.Encoding.UTF8.GetBytes(text));
                f.Flush(flushToDisk: true);
            }
            File.Move(part, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); } catch (Exception) when (e is IOException or UnauthorizedAccessException) { }
            throw new StartupException($"cannot write the save code to '{file}': {e.Message}");
        }
    }

    static void Import(string storePath, string file, TextWriter output)
    {
        string code;
        try
        {
            switch (FileKind.Of(file))
            {
                case FileKindType.Missing: throw new StartupException($"there is no save code file '{file}'.");
                case FileKindType.Folder: throw new StartupException($"'{file}' is a folder, not a save code file.");
                case FileKindType.Special: throw new StartupException($"'{file}' is a device or a pipe, not a save code file.");
            }
            // A code is one line of a few kilobytes: a huge file is refused unread.
            var length = new FileInfo(file).Length;
            if (length > 4L * SaveCode.kMaxCodeLength) throw new SaveCodeException(SaveCodeProblem.TooLarge, $"'{file}' is {length} bytes long, far more than any save code.");
            code = FileKind.ReadAtMost(file, SaveCode.kMaxCodeLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the save code file '{file}': {e.Message}");
        }
        var records = SaveCode.Read(code);

        // A game running on the folder would write its own progress back over the import: refuse while one does.
        var dataDir = Path.GetDirectoryName(storePath)!;
        DataFolder.Make(dataDir);
        using var folderLock = DataFolderLock.Take(dataDir);
        StoreBackups.Beside(storePath).DeleteLeftovers();
        string? aside = null;
        if (File.Exists(storePath)) aside = StoreBackups.Beside(storePath).Take(BackupKind.BeforeImport, DateTime.UtcNow);
        using (var store = new SqlitePreferenceStore(storePath)) SaveCode.Apply(store, records);
        output.WriteLine($"Imported the progress ({Describe(records)}) into '{Path.GetDirectoryName(storePath)}'."
            + (aside != null ? $" The progress it replaced was kept in '{aside}'." : ""));
    }

    static string Describe(Dictionary<string, string> records)
    {
        var (level, gold) = ProgressRecords.Summary(PrefsSerializer.Decode<InvenData>(records[SaveMgr.kInventory]));
        return $"level {level}, {CommonUtil.BigNumberText(gold)} gold";
    }
}
