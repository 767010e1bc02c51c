using PitMerge.Game.State.Records;
namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Writes a saved record as an MS-NRBF stream, record for record as the standard binary writer
/// writes the same classes: objects are numbered in the order the writer meets them (one counter for
/// libraries and objects, value types inline with negative ids), referenced objects follow in
/// first-met order, the first object of a class carries its member names and types and later ones
/// refer to it, arrays are records of their own with runs of nulls folded, and repeated strings
/// are references. What each record class holds comes from <see cref="RecordClasses"/>.
/// </summary>
internal sealed class RecordWriter
{
    const byte RtHeader = 0, RtClassWithId = 1, RtSystemClassWithMembersAndTypes = 4, RtClassWithMembersAndTypes = 5,
        RtString = 6, RtBinaryArray = 7, RtMemberReference = 9, RtNull = 10, RtMessageEnd = 11, RtLibrary = 12,
        RtNullMultiple256 = 13, RtNullMultiple = 14, RtArraySinglePrimitive = 15, RtArraySingleString = 17;

    readonly record struct Pending(ObjectWrite Write, object Obj, int Id);

    readonly RecordBuffer _out = new(2048);
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly Queue<Pending> _queue = new();
    readonly Dictionary<string, (int Id, int Members)> _classes = new(StringComparer.Ordinal);
    int _nextId;
    object? _previous;
    int _previousId;
    int _pendingNulls;

    static readonly object PartComparer = EqualityComparer<PartType>.Default;

    /// <summary>The bytes written so far; a record's plain members go straight into it.</summary>
    internal RecordBuffer Out => _out;

    /// <summary>The stream of <paramref name="record"/>, one of the saved record classes.</summary>
    public static byte[] Write(object record)
    {
        var w = new RecordWriter();
        w.WriteStream(record);
        return w._out.Span.ToArray();
    }

    /// <summary>The stream of <paramref name="record"/> as Base64 text on one line.</summary>
    public static string WriteBase64(object record)
    {
        var w = new RecordWriter();
        w.WriteStream(record);
        return Convert.ToBase64String(w._out.Span);
    }

    // The steady save's writer and text, kept per thread: a save every few seconds makes nothing new.
    [ThreadStatic] static RecordWriter? t_reused;
    [ThreadStatic] static char[]? t_text;

    /// <summary>As <see cref="WriteBase64"/>, in a buffer of this thread's that the next call overwrites.</summary>
    public static ReadOnlySpan<char> WriteBase64Reused(object record)
    {
        var w = t_reused ?? new RecordWriter();
        t_reused = null;   // taken: a write nested in this one would make its own
        try
        {
            w.Reset();
            w.WriteStream(record);
            int length = (w._out.Length + 2) / 3 * 4;
            var text = t_text;
            if (text == null || text.Length < length) t_text = text = new char[Math.Max(length, 2 * (text?.Length ?? 0))];
            Convert.TryToBase64Chars(w._out.Span, text, out int written);
            return text.AsSpan(0, written);
        }
        finally { t_reused = w; }
    }

    void Reset()
    {
        _out.Clear();
        _ids.Clear();
        _queue.Clear();
        _classes.Clear();
        _nextId = 0;
        _previous = null;
        _previousId = 0;
        _pendingNulls = 0;
        _pairArraysUsed = 0;
    }

    void WriteStream(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var type = RecordClasses.Of(record.GetType())
            ?? throw new ArgumentException($"{record.GetType().Name} is not a saved record class.", nameof(record));
        _nextId = 1;
        var rootId = Id(record, out _);
        _out.Byte(RtHeader);
        _out.Int32(rootId);
        _out.Int32(-1);
        _out.Int32(1);
        _out.Int32(0);

        // The root's class lives in our library, which takes the next id.
        _previous = null;
        var libraryId = _nextId++;
        System.Diagnostics.Debug.Assert(libraryId == ClassShape.GameLibraryId);
        _out.Byte(RtLibrary);
        _out.Int32(libraryId);
        _out.String(RecordNames.GameLibrary);

        _queue.Enqueue(new Pending(type.Write, record, rootId));
        while (_queue.TryDequeue(out var p)) p.Write(this, p.Obj, p.Id);
        _out.Byte(RtMessageEnd);
    }

    /// <summary>The object's id, numbering as the standard writer does (every look-up but a repeat of the last one uses up a number).</summary>
    int Id(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous)) { isNew = false; return _previousId; }
        var candidate = _nextId++;
        if (_ids.TryGetValue(obj, out var id)) isNew = false;
        else { id = candidate; _ids.Add(obj, id); isNew = true; }
        _previous = obj;
        _previousId = id;
        return id;
    }

    int ValueTypeId() => -(_nextId++);

    internal void ClassHeader(ClassShape shape, int objectId)
    {
        FlushNulls();
        if (_classes.TryGetValue(shape.Name, out var known) && known.Members == shape.Members.Length)
        {
            _out.Byte(RtClassWithId);
            _out.Int32(objectId);
            _out.Int32(known.Id);
            return;
        }
        _out.Byte(shape.IsCore ? RtSystemClassWithMembersAndTypes : RtClassWithMembersAndTypes);
        _out.Int32(objectId);
        _out.Bytes(shape.Tail);
        _classes.TryAdd(shape.Name, (objectId, shape.Members.Length));
    }

    internal void Str(string? value)
    {
        if (value is null) { _out.Byte(RtNull); return; }
        var id = Id(value, out var isNew);
        if (isNew)
        {
            _out.Byte(RtString);
            _out.Int32(id);
            _out.String(value);
        }
        else
        {
            _out.Byte(RtMemberReference);
            _out.Int32(id);
        }
    }

    /// <summary>A reference to an object that is written later, in first-met order, by <paramref name="write"/>.</summary>
    internal void Ref(object? obj, ObjectWrite write)
    {
        if (obj is null) { _out.Byte(RtNull); return; }
        var id = Id(obj, out var isNew);
        if (isNew) _queue.Enqueue(new Pending(write, obj, id));
        _out.Byte(RtMemberReference);
        _out.Int32(id);
    }

    // Array items: nulls are counted and written as one run before the next item or at the end.
    void ItemNull() => _pendingNulls++;

    void FlushNulls()
    {
        if (_pendingNulls == 0) return;
        if (_pendingNulls == 1) _out.Byte(RtNull);
        else if (_pendingNulls < 256) { _out.Byte(RtNullMultiple256); _out.Byte((byte)_pendingNulls); }
        else { _out.Byte(RtNullMultiple); _out.Int32(_pendingNulls); }
        _pendingNulls = 0;
    }

    void ItemString(string? value)
    {
        if (value is null) { ItemNull(); return; }
        FlushNulls();
        Str(value);
    }

    void ItemRef(object? obj, ObjectWrite write)
    {
        if (obj is null) { ItemNull(); return; }
        FlushNulls();
        Ref(obj, write);
    }

    // The core collections' writers, made once so that queueing them allocates nothing.
    static readonly ObjectWrite StringItems = (w, obj, id) => w.WriteStringItems((string?[])obj, id);
    static readonly ObjectWrite SingleItems = (w, obj, id) => w.WriteSingleItems((float[])obj, id);
    static readonly ObjectWrite Pairs = (w, obj, id) => w.WritePairs((KeyValuePair<PartType, string>[])obj, id);
    static readonly ObjectWrite Comparer = (w, _, id) => w.ClassHeader(RecordShapes.PartComparer, id);
    internal static readonly ObjectWrite StringList = (w, obj, id) => w.WriteList((List<string?>)obj, RecordShapes.ListOfString, StringItems, id);
    internal static readonly ObjectWrite SingleList = (w, obj, id) => w.WriteList((List<float>)obj, RecordShapes.ListOfSingle, SingleItems, id);
    internal static readonly ObjectWrite Parts = (w, obj, id) => w.WriteParts((Dictionary<PartType, string>)obj, id);

    void WriteStringItems(string?[] items, int id)
    {
        FlushNulls();
        _out.Byte(RtArraySingleString);
        _out.Int32(id);
        _out.Int32(items.Length);
        foreach (var s in items) ItemString(s);
        FlushNulls();
    }

    /// <summary>
    /// <paramref name="value"/> when it is finite. A number that is not never reaches a save: the
    /// rules refuse one, and a record that holds one anyway is a fault of the game, not the player's.
    /// </summary>
    internal static double Finite(double value, string member) => double.IsFinite(value)
        ? value
        : throw new InvalidOperationException($"The member '{member}' holds the non-finite number {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, which is never saved.");

    void WriteSingleItems(float[] items, int id)
    {
        foreach (var item in items) Finite(item, "_items");
        FlushNulls();
        _out.Byte(RtArraySinglePrimitive);
        _out.Int32(id);
        _out.Int32(items.Length);
        _out.Byte(ClassShape.PrimitiveCode(MemberKind.Single));
        _out.Singles(items);
    }

    internal void WriteList<T>(List<T> list, ClassShape shape, ObjectWrite writeItems, int id)
    {
        ClassHeader(shape, id);
        Ref(ListAccess<T>.Items(list), writeItems);
        _out.Int32(list.Count);
        _out.Int32(ListAccess<T>.Version(list));
    }

    internal void WriteClassArray<T>(T?[] items, RecordClass<T> element, int id) where T : class, new()
    {
        FlushNulls();
        _out.Byte(RtBinaryArray);
        _out.Int32(id);
        _out.Byte(0); // single-dimensional
        _out.Int32(1);
        _out.Int32(items.Length);
        _out.Byte(ClassShape.BinaryTypeOf(MemberKind.GameClass));
        _out.String(element.Name);
        _out.Int32(ClassShape.GameLibraryId);
        foreach (var item in items) ItemRef(item, element.Write);
        FlushNulls();
    }

    void WriteParts(Dictionary<PartType, string> parts, int id)
    {
        // The map writes its buckets' size; a map that never held a pair has none and no pair array.
        var hashSize = parts.EnsureCapacity(0);
        var shape = hashSize == 0 ? RecordShapes.EmptyPartsDictionary : RecordShapes.PartsDictionary;
        ClassHeader(shape, id);
        _out.Int32(DictionaryAccess<PartType, string>.Version(parts));
        Ref(PartComparer, Comparer);
        _out.Int32(hashSize);
        if (hashSize != 0)
        {
            var pairs = PairArray(parts.Count);
            ((ICollection<KeyValuePair<PartType, string>>)parts).CopyTo(pairs, 0);
            Ref(pairs, Pairs);
        }
    }

    // The maps' pair arrays, one per map of a stream (each is an object of the stream of its own), kept for the next.
    readonly List<KeyValuePair<PartType, string>[]> _pairArrays = new();
    int _pairArraysUsed;

    KeyValuePair<PartType, string>[] PairArray(int count)
    {
        for (int i = _pairArraysUsed; i < _pairArrays.Count; i++)
        {
            if (_pairArrays[i].Length != count) continue;
            (_pairArrays[i], _pairArrays[_pairArraysUsed]) = (_pairArrays[_pairArraysUsed], _pairArrays[i]);
            return _pairArrays[_pairArraysUsed++];
        }
        var made = new KeyValuePair<PartType, string>[count];
        _pairArrays.Insert(_pairArraysUsed++, made);
        return made;
    }

    void WritePairs(KeyValuePair<PartType, string>[] pairs, int id)
    {
        FlushNulls();
        _out.Byte(RtBinaryArray);
        _out.Int32(id);
        _out.Byte(0);
        _out.Int32(1);
        _out.Int32(pairs.Length);
        _out.Byte(ClassShape.BinaryTypeOf(MemberKind.CoreClass));
        _out.String(RecordNames.PartPair);
        foreach (var pair in pairs)
        {
            // Each pair is a value written inline, and so is its enumeration key.
            ClassHeader(RecordShapes.PartPair, ValueTypeId());
            ClassHeader(RecordShapes.PartType, ValueTypeId());
            _out.Int32((int)pair.Key);
            Str(pair.Value);
        }
    }

    /// <summary>The 64-bit form of a date-time: ticks in the low 62 bits, the kind in the top two.</summary>
    internal static long DateTimeData(DateTime value) => System.Runtime.CompilerServices.Unsafe.As<DateTime, long>(ref value);
}
