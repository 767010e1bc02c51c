namespace PitMerge.Engine.Storage;

/// <summary>
/// The preference store as the game thread sees it: a write or a batch returns at once, and one
/// writer thread of its own carries the batches to the file in order, each as one transaction.
/// Reads see every write made so far, whether it has reached the file or not. Batches waiting
/// behind a slow or failing file are merged (the last value of each key wins) and written
/// together, so a locked or full disk never stalls a frame and what was saved is never lost:
/// a batch that fails is tried again with the next. <see cref="Flush"/> waits for the file.
/// </summary>
public sealed class WriteBehindStore : IPreferenceStore, IDisposable
{
    /// <summary>How long the writer waits before it tries a failed save again, unless a new one comes.</summary>
    const int RetryAfterMs = 2000;

    readonly SqlitePreferenceStore _file;
    readonly object _gate = new();
    readonly Thread _writer;
    Changes _queued = new();
    Changes? _inFlight;
    // The rows as the file holds them, for the keys read or written so far: the steady save reads
    // every record to see whether it changed, and the file is only ever written through here.
    // A file read is kept only when no batch reached the file while it ran.
    readonly Dictionary<string, (int Kind, object? Value)> _known = new(StringComparer.Ordinal);
    long _fileVersion;
    // Batches that reached the file, emptied, for the next ones (the game saves every few seconds).
    readonly Stack<Changes> _spare = new();
    readonly ThreadLocal<Changes?> _batch = new();   // the batch being recorded on each calling thread
    PreferenceStoreException? _failure;
    long _attemptsStarted, _attemptsDone;
    bool _lastFailed, _hurry, _stopping;

    public WriteBehindStore(SqlitePreferenceStore file)
    {
        _file = file;
        _failure = file.WriteFailure;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "PitMerge saves" };
        _writer.Start();
    }

    public bool WritesLater => true;

    public PreferenceStoreException? WriteFailure { get { lock (_gate) return _failure; } }

    // Reads ---------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        var (kind, value) = Row(key);
        return kind == Kinds.Int && value is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var (kind, value) = Row(key);
        if (kind != Kinds.Float) return defaultValue;
        return value switch { double d => (float)d, long l => l, null => float.NaN, _ => defaultValue };
    }

    public string GetString(string key, string defaultValue = "")
    {
        var (kind, value) = Row(key);
        return kind == Kinds.String && value is string s ? s : defaultValue;
    }

    public bool HasKey(string key) => Row(key).Kind >= 0;

    /// <summary>The keys starting with <paramref name="prefix"/> as the file will hold them once every write so far has reached it, in ordinal order.</summary>
    public IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        lock (_gate)
        {
            bool cleared = _queued.Clear || (_inFlight?.Clear ?? false);
            var keys = new SortedSet<string>(cleared ? [] : _file.KeysStartingWith(prefix), StringComparer.Ordinal);
            // Oldest first: what is being written, then what waits behind it.
            foreach (var layer in new[] { _inFlight, _queued })
            {
                if (layer == null) continue;
                if (layer.Clear) keys.Clear();
                foreach (var (key, row) in layer.Rows)
                    if (key.StartsWith(prefix, StringComparison.Ordinal))
                    {
                        if (row == null) keys.Remove(key);
                        else keys.Add(key);
                    }
            }
            return keys.ToList();
        }
    }

    /// <summary>The row as the file will hold it once every write so far has reached it (reads inside a batch see the store from before it).</summary>
    (int Kind, object? Value) Row(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        long version;
        lock (_gate)
        {
            if (InLayer(_queued, key, out var row) || InLayer(_inFlight, key, out row)) return row;
            if (_known.TryGetValue(key, out row)) return row;
            version = _fileVersion;
        }
        var read = _file.Read(key);
        lock (_gate)
        {
            if (_fileVersion == version) _known[key] = read;
        }
        return read;
    }

    /// <summary>Whether the layer decides the row: written there, or cleared there.</summary>
    static bool InLayer(Changes? layer, string key, out (int Kind, object? Value) row)
    {
        row = (-1, null);
        if (layer == null) return false;
        if (layer.Rows.TryGetValue(key, out var written)) { row = written ?? (-1, null); return true; }
        return layer.Clear;
    }

    Changes NewChanges() => _spare.Count > 0 ? _spare.Pop() : new Changes();

    // Writes --------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Write(key, (Kinds.Int, (long)value));
    public void SetFloat(string key, float value) => Write(key, (Kinds.Float, float.IsNaN(value) ? null : (double)value));
    public void SetString(string key, string value) => Write(key, (Kinds.String, value ?? throw new ArgumentNullException(nameof(value))));
    public void DeleteKey(string key) => Write(key, null);

    public void RenameKey(string key, string newKey)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(newKey);
        if (key == newKey) return;
        Batch(_ =>
        {
            var batch = _batch.Value!;
            var row = batch.Rows.TryGetValue(key, out var written) ? written ?? (-1, null) : batch.Clear ? (-1, null) : Row(key);
            if (row.Kind < 0) return;
            batch.Rows[newKey] = row;
            batch.Rows[key] = null;
        });
    }

    public void DeleteAll() => Batch(_ =>
    {
        _batch.Value!.Clear = true;
        _batch.Value.Rows.Clear();
    });

    void Write(string key, (int, object?)? row)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_batch.Value is { } open) { open.Rows[key] = row; return; }   // a write inside a batch joins it
        Batch(_ => _batch.Value!.Rows[key] = row);
    }

    public void Batch(Action<IPreferenceWriter> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_batch.Value != null) { writes(this); return; }   // a batch inside a batch joins it
        Changes batch;
        lock (_gate) batch = NewChanges();
        _batch.Value = batch;
        try
        {
            writes(this);
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_stopping, this);
                _queued.Add(batch);
                _spare.Push(batch.Emptied());
                Monitor.PulseAll(_gate);
            }
        }
        finally { _batch.Value = null; }
    }

    /// <summary>
    /// Waits until every write made so far has reached the file, or the writer's try at it failed;
    /// true when everything is on the disk.
    /// </summary>
    public bool Flush()
    {
        lock (_gate)
        {
            long need = _attemptsStarted + 1;
            _hurry = true;
            Monitor.PulseAll(_gate);
            while (!(_queued.IsEmpty && _inFlight == null) && !(_attemptsDone >= need && _lastFailed))
                Monitor.Wait(_gate);
            _hurry = false;
            return _queued.IsEmpty && _inFlight == null;
        }
    }

    /// <summary>Writes what waits (as <see cref="Flush"/>) and stops the writer; the file stays open for its owner.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
        }
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        _batch.Dispose();
    }

    void WriteLoop()
    {
        while (true)
        {
            Changes work;
            lock (_gate)
            {
                while (_queued.IsEmpty && !_stopping) Monitor.Wait(_gate);
                if (_queued.IsEmpty) return;
                work = _queued;
                _queued = NewChanges();
                _inFlight = work;
                _attemptsStarted++;
            }
            PreferenceStoreException? failure = null;
            try { _file.Batch(_ => Apply(work)); }
            catch (PreferenceStoreException e) { failure = e; }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failure = new PreferenceStoreException($"Could not save ('{_file.FilePath}'): {e.Message}.", _file.FilePath, e);
            }
            lock (_gate)
            {
                _inFlight = null;
                _fileVersion++;
                if (failure != null)
                {
                    // What failed goes under what came since, to be tried again with it.
                    work.Add(_queued);
                    _spare.Push(_queued.Emptied());
                    _queued = work;
                    _known.Clear();
                }
                else
                {
                    if (work.Clear) _known.Clear();
                    foreach (var (key, row) in work.Rows) _known[key] = row ?? (-1, null);
                    _spare.Push(work.Emptied());
                }
                _failure = failure;
                _lastFailed = failure != null;
                _attemptsDone++;
                Monitor.PulseAll(_gate);
                if (failure != null && !_hurry && !_stopping) Monitor.Wait(_gate, RetryAfterMs);
                if (_stopping && failure != null) return;   // the owner heard of the failure through Flush
            }
        }
    }

    void Apply(Changes work)
    {
        if (work.Clear) _file.DeleteAll();
        foreach (var (key, row) in work.Rows)
        {
            if (row is { } r) _file.WriteRow(key, r.Kind, r.Value);
            else _file.DeleteKey(key);
        }
    }

    /// <summary>The store's kinds of value, as the file keeps them.</summary>
    static class Kinds
    {
        public const int Int = 0, Float = 1, String = 2;
    }

    /// <summary>Writes not yet on the file: first everything cleared (when so), then each key's last row (null: deleted).</summary>
    sealed class Changes
    {
        public bool Clear;
        public readonly Dictionary<string, (int Kind, object? Value)?> Rows = new(StringComparer.Ordinal);

        public bool IsEmpty => !Clear && Rows.Count == 0;

        public Changes Emptied()
        {
            Clear = false;
            Rows.Clear();
            return this;
        }

        /// <summary>Takes in <paramref name="newer"/>, made after these.</summary>
        public void Add(Changes newer)
        {
            if (newer.Clear)
            {
                Clear = true;
                Rows.Clear();
            }
            foreach (var (key, row) in newer.Rows) Rows[key] = row;
        }
    }
}
