/*
 * Encodes one saved record, with the objects it refers to, as a byte array or as the Base64 text
 * PrefsSerializer stores. WriteStream picks the root's kind, writes the header and library, then
 * empties a first-in, first-out queue through WriteObject. While an object's fields are written,
 * Ref puts down a reference and queues the target the first time it is met, whereas Str writes a
 * new string in place. Both take their numbers from Id, so the order of the calls decides the
 * numbers in the stream. Counter, known ids, known classes and pending nulls belong to one writer,
 * which serves one stream.
 */
namespace PitMerge.Game;

/// <summary>
/// Writes a saved record as an MS-NRBF stream, record for record as the standard binary writer
/// writes the same classes: objects are numbered in the order the writer meets them (one counter for
/// libraries and objects, value types inline with negative ids), referenced objects follow in
/// first-met order, the first object of a class carries its member names and types and later ones
/// refer to it, arrays are records of their own with runs of nulls folded, and repeated strings
/// are references.
/// </summary>
internal sealed class RecordWriter
{
    /// <summary>
    /// Each record in the stream opens with one of these bytes, which tells a reader how to parse
    /// what follows.
    /// </summary>
    const byte RtHeader = 0, RtClassWithId = 1, RtSystemClassWithMembersAndTypes = 4, RtClassWithMembersAndTypes = 5,
        RtString = 6, RtBinaryArray = 7, RtMemberReference = 9, RtNull = 10, RtMessageEnd = 11, RtLibrary = 12,
        RtNullMultiple256 = 13, RtNullMultiple = 14, RtArraySinglePrimitive = 15, RtArraySingleString = 17;

    /// <summary>
    /// Selects the branch of WriteObject for a queued object. The List kinds write a list object
    /// itself, and the matching Items kinds the array behind it, which is a separate record with
    /// its own id.
    /// </summary>
    enum Kind : byte
    {
        Account, Inven, Gp, Car, Upgrade, Store, Etc, Quests, Quest,
        ListGp, ListUpgrade, ListQuest, ListString, ListSingle,
        ItemsGp, ItemsUpgrade, ItemsQuest, ItemsString, ItemsSingle,
        Parts, Pairs, Comparer,
    }

    /// <summary>
    /// An object that already has its id, because a reference to it was written, but whose body is
    /// still to come.
    /// </summary>
    readonly record struct Pending(Kind Kind, object Obj, int Id, object? Extra = null);

    readonly RecordBuffer _out = new(2048);
    /// <summary>
    /// Keyed by identity, not equality: two equal strings held in different instances get two ids
    /// and two string records, and one instance met twice gets a reference.
    /// </summary>
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    readonly Queue<Pending> _queue = new();
    /// <summary>
    /// For each class name, the id of the object that carried its full description, and that
    /// description's member count.
    /// </summary>
    readonly Dictionary<string, (int Id, int Members)> _classes = new(StringComparer.Ordinal);
    int _nextId;
    /// <summary>
    /// The last object looked up and its id; Id answers a direct repeat from here without using a
    /// number.
    /// </summary>
    object? _previous;
    int _previousId;
    /// <summary>
    /// Nulls met in the current array but not yet written. It must be back at zero before another
    /// record starts, or the run would land in the wrong place.
    /// </summary>
    int _pendingNulls;

    static readonly object PartComparer = EqualityComparer<PartType>.Default;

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
        // A new writer for each record, since ids and class descriptions mean nothing outside
        // their own stream.
        var w = new RecordWriter();
        w.WriteStream(record);
        return Convert.ToBase64String(w._out.Span);
    }

    void WriteStream(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // A type outside this list throws here, before a byte is written.
        var kind = record switch
        {
            AccountData => Kind.Account,
            InvenData => Kind.Inven,
            StoreData => Kind.Store,
            EtcData => Kind.Etc,
            QuestsData => Kind.Quests,
            GpData => Kind.Gp,
            CarData => Kind.Car,
            CarUpgradeData => Kind.Upgrade,
            QuestData => Kind.Quest,
            _ => throw new ArgumentException($"{record.GetType().Name} is not a saved record class.", nameof(record)),
        };
        _nextId = 1;
        var rootId = Id(record, out _);
        // The header holds the root's id, a header id of -1 and the format version 1.0.
        _out.Byte(RtHeader);
        _out.Int32(rootId);
        _out.Int32(-1);
        _out.Int32(1);
        _out.Int32(0);

        // The root's class lives in our library, which takes the next id.
        _previous = null;
        // The root has taken 1, so the library gets 2. Array records name their element class's
        // library by the constant, so taking another number before this line would break them.
        var libraryId = _nextId++;
        System.Diagnostics.Debug.Assert(libraryId == ClassShape.GameLibraryId);
        _out.Byte(RtLibrary);
        _out.Int32(libraryId);
        _out.String(RecordNames.GameLibrary);

        // Writing an object can queue more, so the loop runs until nothing new turns up. Shared
        // objects and cycles end it too, because Ref queues an object just once.
        _queue.Enqueue(new Pending(kind, record, rootId));
        while (_queue.TryDequeue(out var p)) WriteObject(p);
        _out.Byte(RtMessageEnd);
    }

    /// <summary>The object's id, numbering as the standard writer does (every look-up but a repeat of the last one uses up a number).</summary>
    int Id(object obj, out bool isNew)
    {
        // Example with the counter at 3: new A gets 3, and A again at once gives 3 and uses
        // nothing. New B gets 4; A after B still gives 3 but uses up 5, so the next new object
        // gets 6.
        if (ReferenceEquals(obj, _previous)) { isNew = false; return _previousId; }
        var candidate = _nextId++;
        if (_ids.TryGetValue(obj, out var id)) isNew = false;
        else { id = candidate; _ids.Add(obj, id); isNew = true; }
        _previous = obj;
        _previousId = id;
        return id;
    }

    /// <summary>
    /// Draws on the same counter as the objects: at 9 it returns -9, and the next new object gets
    /// 10.
    /// </summary>
    int ValueTypeId() => -(_nextId++);

    void ClassHeader(ClassShape shape, int objectId)
    {
        FlushNulls();
        // The member count must match too, so a shape of the same name with other members is
        // described in full instead of pointing at a layout that doesn't fit it.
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
        // The first description of a name stays the one referred to; a later shape with another
        // member count doesn't replace it.
        _classes.TryAdd(shape.Name, (objectId, shape.Members.Length));
    }

    void Str(string? value)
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

    /// <summary>
    /// Writes a reference even when the target's body comes later in the stream. The kind is handed
    /// over here because the queue holds plain objects.
    /// </summary>
    void Ref(object? obj, Kind kind, object? extra = null)
    {
        if (obj is null) { _out.Byte(RtNull); return; }
        var id = Id(obj, out var isNew);
        if (isNew) _queue.Enqueue(new Pending(kind, obj, id, extra));
        _out.Byte(RtMemberReference);
        _out.Int32(id);
    }

    // Array items: nulls are counted and written as one run before the next item or at the end.
    void ItemNull() => _pendingNulls++;

    void FlushNulls()
    {
        if (_pendingNulls == 0) return;
        // One null takes one byte, 2 to 255 take a code and a count byte, and more take a code and
        // a 32-bit count. Three nulls become 13, 3.
        if (_pendingNulls == 1) _out.Byte(RtNull);
        else if (_pendingNulls < 256) { _out.Byte(RtNullMultiple256); _out.Byte((byte)_pendingNulls); }
        else { _out.Byte(RtNullMultiple); _out.Int32(_pendingNulls); }
        _pendingNulls = 0;
    }

    void ItemString(string? value)
    {
        // Counted here because Str would write a null record of its own for each one and break up
        // the run.
        if (value is null) { ItemNull(); return; }
        FlushNulls();
        Str(value);
    }

    void ItemRef(object? obj, Kind kind)
    {
        if (obj is null) { ItemNull(); return; }
        FlushNulls();
        Ref(obj, kind);
    }

    void WriteObject(in Pending p)
    {
        // Field values carry no names or tags, so each branch must write them in the order and
        // with the types its shape declares. Moving, adding or dropping a line here without
        // changing the shape makes the stream unreadable.
        switch (p.Kind)
        {
            case Kind.Account:
            {
                var d = (AccountData)p.Obj;
                ClassHeader(RecordShapes.AccountData, p.Id);
                _out.Int64(DateTimeData(d._afkTime));
                _out.Int64(d._totalPlaySec);
                _out.Int64(d._totalAdsCount);
                _out.Int64(d._totalMgCount);
                _out.Bool(d._connected);
                _out.Bool(d._guided);
                break;
            }
            case Kind.Inven:
            {
                var d = (InvenData)p.Obj;
                ClassHeader(RecordShapes.InvenData, p.Id);
                _out.Int32(d._level);
                _out.Double(d._gold);
                _out.Double(d._exp);
                _out.Double(d._gem);
                Ref(d._gps, Kind.ListGp);
                _out.Int32(d._useGpIdx);
                Ref(d._slots, Kind.ListString);
                Ref(d._upgradeDatas, Kind.ListUpgrade);
                break;
            }
            case Kind.Gp:
            {
                var d = (GpData)p.Obj;
                ClassHeader(RecordShapes.GpData, p.Id);
                Str(d._id);
                Ref(d._car, Kind.Car);
                break;
            }
            case Kind.Car:
            {
                var d = (CarData)p.Obj;
                ClassHeader(RecordShapes.CarData, p.Id);
                Str(d._id);
                Ref(d._parts, Kind.Parts);
                break;
            }
            case Kind.Upgrade:
            {
                var d = (CarUpgradeData)p.Obj;
                ClassHeader(RecordShapes.CarUpgradeData, p.Id);
                Str(d._id);
                _out.Double(d._level);
                _out.Double(d._accumValue);
                break;
            }
            case Kind.Store:
            {
                var d = (StoreData)p.Obj;
                ClassHeader(RecordShapes.StoreData, p.Id);
                _out.Double(d._reqGold);
                Str(d._moneyId);
                Ref(d._coolTime, Kind.ListSingle);
                _out.Single(d._speedDurationSec);
                _out.Single(d._adsPartWaitSec);
                _out.Single(d._goldBuffSec);
                break;
            }
            case Kind.Etc:
            {
                var d = (EtcData)p.Obj;
                ClassHeader(RecordShapes.EtcData, p.Id);
                Ref(d._playedTutorialList, Kind.ListString);
                _out.Bool(d._soundOff);
                _out.Bool(d._effectOff);
                break;
            }
            case Kind.Quests:
            {
                var d = (QuestsData)p.Obj;
                ClassHeader(RecordShapes.QuestsData, p.Id);
                Ref(d._list, Kind.ListQuest);
                break;
            }
            case Kind.Quest:
            {
                var d = (QuestData)p.Obj;
                ClassHeader(RecordShapes.QuestData, p.Id);
                _out.Int32(d._id);
                _out.Double(d._count);
                _out.Double(d._condition);
                break;
            }
            case Kind.ListGp: WriteList((List<GpData>)p.Obj, RecordShapes.ListOfGp, Kind.ItemsGp, p.Id); break;
            case Kind.ListUpgrade: WriteList((List<CarUpgradeData>)p.Obj, RecordShapes.ListOfUpgrade, Kind.ItemsUpgrade, p.Id); break;
            case Kind.ListQuest: WriteList((List<QuestData>)p.Obj, RecordShapes.ListOfQuest, Kind.ItemsQuest, p.Id); break;
            case Kind.ListString: WriteList((List<string?>)p.Obj, RecordShapes.ListOfString, Kind.ItemsString, p.Id); break;
            case Kind.ListSingle: WriteList((List<float>)p.Obj, RecordShapes.ListOfSingle, Kind.ItemsSingle, p.Id); break;
            case Kind.ItemsGp: WriteClassArray((GpData?[])p.Obj, RecordNames.GpData, Kind.Gp, p.Id); break;
            case Kind.ItemsUpgrade: WriteClassArray((CarUpgradeData?[])p.Obj, RecordNames.CarUpgradeData, Kind.Upgrade, p.Id); break;
            case Kind.ItemsQuest: WriteClassArray((QuestData?[])p.Obj, RecordNames.QuestData, Kind.Quest, p.Id); break;
            case Kind.ItemsString:
            {
                var items = (string?[])p.Obj;
                FlushNulls();
                _out.Byte(RtArraySingleString);
                _out.Int32(p.Id);
                _out.Int32(items.Length);
                foreach (var s in items) ItemString(s);
                FlushNulls();
                break;
            }
            case Kind.ItemsSingle:
            {
                // Floats need no ids or null runs, so they go out as one block after the length
                // and the element type code.
                var items = (float[])p.Obj;
                FlushNulls();
                _out.Byte(RtArraySinglePrimitive);
                _out.Int32(p.Id);
                _out.Int32(items.Length);
                _out.Byte(ClassShape.PrimitiveCode(MemberKind.Single));
                _out.Singles(items);
                break;
            }
            case Kind.Parts: WriteParts((Dictionary<PartType, string>)p.Obj, p.Id); break;
            case Kind.Pairs: WritePairs((KeyValuePair<PartType, string>[])p.Obj, p.Id); break;
            // The comparer has no field values; its class header is the whole record.
            case Kind.Comparer: ClassHeader(RecordShapes.PartComparer, p.Id); break;
        }
    }

    void WriteList<T>(List<T> list, ClassShape shape, Kind itemsKind, int id)
    {
        ClassHeader(shape, id);
        // The array goes out at its own length, which can exceed the Count written next: a list of
        // 3 in an array of 4 writes four slots.
        Ref(ListAccess<T>.Items(list), itemsKind);
        _out.Int32(list.Count);
        _out.Int32(ListAccess<T>.Version(list));
    }

    void WriteClassArray<T>(T?[] items, string elementName, Kind elementKind, int id) where T : class
    {
        FlushNulls();
        _out.Byte(RtBinaryArray);
        _out.Int32(id);
        _out.Byte(0); // single-dimensional
        _out.Int32(1);
        _out.Int32(items.Length);
        // The element type: its type code, then the class name and the library that holds it.
        _out.Byte(ClassShape.BinaryTypeOf(MemberKind.GameClass));
        _out.String(elementName);
        _out.Int32(ClassShape.GameLibraryId);
        foreach (var item in items) ItemRef(item, elementKind);
        FlushNulls();
    }

    void WriteParts(Dictionary<PartType, string> parts, int id)
    {
        // The map writes its buckets' size; a map that never held a pair has none and no pair array.
        var hashSize = parts.EnsureCapacity(0);
        // A map that was filled and then emptied still has its buckets, so it takes the full shape
        // with a pair array of length 0.
        var shape = hashSize == 0 ? RecordShapes.EmptyPartsDictionary : RecordShapes.PartsDictionary;
        ClassHeader(shape, id);
        _out.Int32(DictionaryAccess<PartType, string>.Version(parts));
        // One comparer instance serves all maps, so its body is written once and later maps refer
        // to it.
        Ref(PartComparer, Kind.Comparer);
        _out.Int32(hashSize);
        // The condition must agree with the shape chosen above, as the pair array is the member
        // the empty shape lacks.
        if (hashSize != 0)
        {
            var pairs = new KeyValuePair<PartType, string>[parts.Count];
            ((ICollection<KeyValuePair<PartType, string>>)parts).CopyTo(pairs, 0);
            Ref(pairs, Kind.Pairs);
        }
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
            // With the counter at 20, the pair gets -20, its key -21, and a value string not met
            // before 22.
            ClassHeader(RecordShapes.PartType, ValueTypeId());
            _out.Int32((int)pair.Key);
            Str(pair.Value);
        }
    }

    /// <summary>The 64-bit form of a date-time: ticks in the low 62 bits, the kind in the top two.</summary>
    internal static long DateTimeData(DateTime value) => System.Runtime.CompilerServices.Unsafe.As<DateTime, long>(ref value);
}
