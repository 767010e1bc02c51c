/*
 * Turns saved Base64 text or raw bytes into a record object in two stages. ReadRoot first decodes
 * the whole stream into generic records, then Class checks one record against its shape and hands
 * it, with this reader, to the description's ReadMembers, for which the internal member methods
 * here fetch and check values and nested objects. An instance serves a single read, since the
 * visited ids and the nesting depth belong to one stream. Only the table of expected names is
 * shared between reads, under a lock. Bad data ends in a RecordFormatException, while a wrong type
 * argument is an ArgumentException.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Core.Persistence;

/// <summary>
/// Reads a saved record from an MS-NRBF stream. <see cref="NrbfDecoder"/> parses the stream (it
/// loads no types and trusts no declared size); this class then maps its records onto our record
/// classes through their descriptions in <see cref="RecordClasses"/> (class names, members and
/// member types in order), and rejects anything else with a <see cref="RecordFormatException"/>:
/// unknown classes or members, members of the wrong type, lists whose size exceeds their items,
/// maps with bad pairs, oversized arrays, objects reached twice (cycles), dangling references,
/// bytes after the end, non-finite numbers.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>The largest Base64 text accepted (a full record is a few kilobytes).</summary>
    public const int MaxTextLength = 4 * 1024 * 1024;
    /// <summary>The largest array (list capacity, map pairs, hash size) accepted.</summary>
    public const int MaxArrayLength = 100_000;
    /// <summary>
    /// Checked after decoding, so it limits the mapping work and not the decoding itself; the text
    /// length limit covers the latter for Base64 input.
    /// </summary>
    public const int MaxRecords = 500_000;
    const int MaxDepth = 32;

    /// <summary>
    /// A type name with more than 20 nodes fails inside Decode, which ReadRoot reports as a
    /// malformed stream.
    /// </summary>
    static readonly PayloadOptions Options = new() { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 20 } };
    /// <summary>
    /// Keyed by shape instance, as ClassShape has no equality of its own. Reads on different
    /// threads share it, so it is touched only under the lock in ExpectedName.
    /// </summary>
    static readonly Dictionary<ClassShape, string> Expected = new();

    /// <summary>
    /// Compares keys by reference to avoid walking a type name on each lookup. An equal name held
    /// by another instance is merely computed again.
    /// </summary>
    readonly Dictionary<TypeName, string> _names = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the ids of objects and arrays already mapped in this stream; see Visit.
    /// </summary>
    readonly HashSet<SerializationRecordId> _visited = new();
    int _depth;

    /// <summary>
    /// Null text is a caller's error and throws ArgumentNullException; text that is too long or not
    /// Base64 throws RecordFormatException.
    /// </summary>
    public static T ReadBase64<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextLength)
            throw new RecordFormatException($"The saved text is {text.Length} characters long; at most {MaxTextLength} are accepted.");
        // Rounds up so the buffer cannot be too small, which TryFromBase64String would report as
        // the same false as bad text. Eight characters give (8 / 4 + 1) * 3 = 9 bytes for at most
        // 6 decoded ones; count tells how many are real.
        var bytes = new byte[(text.Length / 4 + 1) * 3];
        if (!Convert.TryFromBase64String(text, bytes, out var count))
            throw new RecordFormatException("The saved text is not valid Base64.");
        return Read<T>(bytes.AsSpan(0, count).ToArray());
    }

    public static T Read<T>(byte[] stream) where T : class
    {
        // The type is checked before any byte is read, so a class that exists only nested in
        // others, such as CarData, fails here whatever the stream holds.
        var type = RecordClasses.Of(typeof(T)) is { IsSaved: true } saved ? saved
            : throw new ArgumentException($"{typeof(T).Name} is not a saved record class.", nameof(T));
        return (T)new RecordReader().ReadRoot(stream, type);
    }

    object ReadRoot(byte[] bytes, IRecordClass type)
    {
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> map;
        using var stream = new MemoryStream(bytes, writable: false);
        try
        {
            // leaveOpen keeps the stream usable after decoding; otherwise reading Position below
            // would throw.
            root = NrbfDecoder.Decode(stream, out map, Options, leaveOpen: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new RecordFormatException($"The saved stream is not a well-formed record stream: {e.Message}", e);
        }
        // The decoder stops at the end marker, so anything left over has to be detected here.
        if (stream.Position != stream.Length)
            throw new RecordFormatException($"The saved stream has {stream.Length - stream.Position} bytes after its end.");
        if (map.Count > MaxRecords)
            throw new RecordFormatException($"The saved stream holds {map.Count} records; at most {MaxRecords} are accepted.");
        try
        {
            return Class(root, type, "the record");
        }
        catch (RecordFormatException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's typed getters refuse members of another type than asked for.
            throw new RecordFormatException($"The saved stream does not hold a valid {type.Shape.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Maps one object and, through ReadMembers, the objects below it. The root counts as depth 1,
    /// and an InvenData holding a GpData holding a CarData reaches 3. The finally block lowers the
    /// depth again, so siblings in a list do not add up.
    /// </summary>
    object Class(SerializationRecord record, IRecordClass type, string where)
    {
        var r = Expect(record, type.Shape, where);
        if (++_depth > MaxDepth) throw new RecordFormatException($"The saved stream nests deeper than {MaxDepth} objects.");
        try { return type.ReadMembers(this, r); }
        finally { _depth--; }
    }

    /// <summary>The record as a class record of the given shape, met for the first time.</summary>
    ClassRecord Expect(SerializationRecord record, ClassShape shape, string where, bool shared = false)
    {
        // The checks run from kind to class name to identity to members, so the message names the
        // most basic mismatch.
        if (record is not ClassRecord r)
            throw new RecordFormatException($"{Cap(where)} should be an object of the class {Short(shape)} but is a {record.RecordType} record.");
        if (NameOf(r.TypeName) != ExpectedName(shape))
            throw new RecordFormatException($"{Cap(where)} should be an object of the class {Short(shape)} but is of the class '{r.TypeName.FullName}'.");
        // Runs before the members are read, so an object that refers back to itself is caught on
        // the second meeting instead of recursing.
        if (!shared) Visit(r.Id, where);
        var i = 0;
        foreach (var name in r.MemberNames)
        {
            // Names must match by position, not just as a set. With the expected members key and
            // value, a third member fails here because i is 2, and a record holding only key
            // leaves i at 1 and is reported below as lacking value.
            if (i >= shape.MemberNames.Length || name != shape.MemberNames[i])
                throw new RecordFormatException($"{Cap(where)} ({Short(shape)}) has the unexpected member '{name}'.");
            i++;
        }
        if (i != shape.MemberNames.Length)
            throw new RecordFormatException($"{Cap(where)} ({Short(shape)}) lacks the member '{shape.MemberNames[i]}'.");
        return r;
    }

    /// <summary>
    /// Add returns false for an id seen before. Strings do not pass through here, so a text shared
    /// by several members is accepted.
    /// </summary>
    void Visit(SerializationRecordId id, string where)
    {
        if (!_visited.Add(id))
            throw new RecordFormatException($"{Cap(where)} is an object that the stream has already used elsewhere (a cycle or a shared object).");
    }

    /// <summary>
    /// Cuts a core name before its type arguments to keep messages readable. It relies on a core
    /// shape's name containing '[', as the generic collection names do.
    /// </summary>
    static string Short(ClassShape shape) => shape.IsCore ? shape.Name[..shape.Name.IndexOf('[')] : shape.Name;
    static string Cap(string s) => char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>
    /// Matches the exact boxed type with no conversion: an Int32 in the stream does not satisfy a
    /// request for Int64, and null fails too.
    /// </summary>
    internal static T Get<T>(ClassRecord r, string member) where T : struct
    {
        var raw = r.GetRawValue(member);
        if (raw is T value) return value;
        throw new RecordFormatException($"The member '{member}' should be of the type {typeof(T).Name} but holds {Describe(raw)}.");
    }

    /// <summary>
    /// Null is a valid string value. A string may arrive bare or wrapped in its own record, and
    /// both forms are unwrapped.
    /// </summary>
    internal static string? Str(ClassRecord r, string member) => r.GetRawValue(member) switch
    {
        null => null,
        string s => s,
        PrimitiveTypeRecord<string> s => s.Value,
        var other => throw new RecordFormatException($"The member '{member}' should be a string but holds {Describe(other)}."),
    };

    static string Describe(object? raw) => raw switch
    {
        null => "nothing",
        SerializationRecord rec => $"a {rec.RecordType} record",
        _ => $"a value of the type {raw.GetType().Name}",
    };

    /// <summary>A member that refers to a class object or is null.</summary>
    SerializationRecord? Ref(ClassRecord r, string member)
    {
        var raw = r.GetRawValue(member);
        return raw switch
        {
            null => null,
            SerializationRecord rec => rec,
            _ => throw new RecordFormatException($"The member '{member}' should refer to an object but holds {Describe(raw)}."),
        };
    }

    /// <summary>A member that holds another record of ours, or null.</summary>
    internal object? Record(ClassRecord r, string member, IRecordClass type)
    {
        var rec = Ref(r, member);
        return rec is null ? null : Class(rec, type, $"the member '{member}'");
    }

    /// <summary>
    /// Does the checks common to the three list readers. It returns null for a null member;
    /// otherwise items is set, which is why callers use array! after testing the result. The
    /// element type of the array is left for the caller to check.
    /// </summary>
    ClassRecord? ListRecord(ClassRecord owner, string member, ClassShape listShape, out ArrayRecord? items, out int size, out int version)
    {
        items = null; size = 0; version = 0;
        var rec = Ref(owner, member);
        if (rec is null) return null;
        var where = $"the list '{member}'";
        var list = Expect(rec, listShape, where);
        size = Get<int>(list, "_size");
        version = Get<int>(list, "_version");
        var itemsRec = Ref(list, "_items") ?? throw new RecordFormatException($"{Cap(where)} has no item array.");
        if (itemsRec is not ArrayRecord array)
            throw new RecordFormatException($"{Cap(where)} has items that are a {itemsRec.RecordType} record, not an array.");
        var length = CheckArray(array, where);
        // The size is later written straight into a list, so it must fit the array: with room for
        // 4 items, sizes 0 to 4 pass and 5 is refused.
        if (size < 0 || size > length)
            throw new RecordFormatException($"{Cap(where)} says it holds {size} items but its item array has room for {length}.");
        items = array;
        return list;
    }

    /// <summary>
    /// Call it before GetArray: a short stream can declare a long run of nulls, and this limit is
    /// what stops the matching allocation. Rank is tested first because only Lengths[0] is looked
    /// at.
    /// </summary>
    int CheckArray(ArrayRecord array, string where)
    {
        Visit(array.Id, where + "'s items");
        if (array.Rank != 1)
            throw new RecordFormatException($"{Cap(where)} has an array that is not single-dimensional.");
        var length = array.Lengths[0];
        if (length < 0 || length > MaxArrayLength)
            throw new RecordFormatException($"{Cap(where)} declares an array of {length} items; at most {MaxArrayLength} are accepted.");
        return length;
    }

    internal List<T>? ClassList<T>(ClassRecord owner, string member, RecordList<T> type) where T : class, new()
    {
        var itemShape = type.Item.Shape;
        if (ListRecord(owner, member, type.Shape, out var array, out var size, out var version) is null) return null;
        // The pattern alone would accept an array of any class, so the element name is compared as
        // well.
        if (array is not SZArrayRecord<SerializationRecord> records || NameOf(array.TypeName) != ExpectedArrayName(itemShape))
            throw new RecordFormatException($"The list '{member}' should hold {itemShape.Name} items but its array is '{array!.TypeName.FullName}'.");
        var raw = records.GetArray();
        var items = new T[raw.Length];
        // Only the first size slots are mapped. With room for 4 and a size of 3, slot 3 stays null
        // whatever the stream holds there, while the array keeps its length as the list's
        // capacity. A null inside the range stays a null item.
        for (var i = 0; i < size; i++)
            if (raw[i] is { } item) items[i] = (T)Class(item, type.Item, $"item {i} of the list '{member}'");
        return MakeList(items, size, version);
    }

    internal List<string?>? StringList(ClassRecord owner, string member)
    {
        if (ListRecord(owner, member, RecordShapes.ListOfString, out var array, out var size, out var version) is null) return null;
        if (array is not SZArrayRecord<string> strings)
            throw new RecordFormatException($"The list '{member}' should hold strings but its array is '{array!.TypeName.FullName}'.");
        var items = strings.GetArray();
        // Drops strings beyond the size, which the list would otherwise keep alive out of its
        // users' sight.
        Array.Clear(items, size, items.Length - size);
        return MakeList(items, size, version);
    }

    internal List<float>? SingleList(ClassRecord owner, string member)
    {
        if (ListRecord(owner, member, RecordShapes.ListOfSingle, out var array, out var size, out var version) is null) return null;
        if (array is not SZArrayRecord<float> singles)
            throw new RecordFormatException($"The list '{member}' should hold 32-bit floats but its array is '{array!.TypeName.FullName}'.");
        var items = singles.GetArray();
        return MakeList(items, size, version);
    }

    /// <summary>
    /// Makes the array the list's own storage instead of adding items, which keeps capacity and
    /// version as saved. List's own checks are bypassed, so size must lie between 0 and
    /// items.Length, as ListRecord ensures, and the caller must not use the array afterwards.
    /// </summary>
    static List<T> MakeList<T>(T[] items, int size, int version)
    {
        var list = new List<T>();
        // For a zero-length array the list keeps the empty storage it was constructed with.
        if (items.Length > 0) ListAccess<T>.Items(list) = items;
        ListAccess<T>.Size(list) = size;
        ListAccess<T>.Version(list) = version;
        return list;
    }

    /// <summary>
    /// Rebuilds the map by inserting its pairs, after checking comparer, hash size and pair count.
    /// The presence of KeyValuePairs decides which of the two shapes applies, since a map that
    /// never held a pair is written without that member.
    /// </summary>
    internal Dictionary<PartType, string>? Parts(ClassRecord owner, string member)
    {
        var rec = Ref(owner, member);
        if (rec is null) return null;
        var where = $"the map '{member}'";
        var withPairs = rec is ClassRecord c && c.HasMember("KeyValuePairs");
        var r = Expect(rec, withPairs ? RecordShapes.PartsDictionary : RecordShapes.EmptyPartsDictionary, where);
        var version = Get<int>(r, "Version");
        var hashSize = Get<int>(r, "HashSize");
        var comparer = Ref(r, "Comparer") ?? throw new RecordFormatException($"{Cap(where)} has no comparer.");
        // Every map of part types shares the one comparer object, so it may be met more than once.
        Expect(comparer, RecordShapes.PartComparer, $"the comparer of {where}", shared: true);
        if (hashSize < 0 || hashSize > MaxArrayLength)
            throw new RecordFormatException($"{Cap(where)} has the hash size {hashSize}; it must be between 0 and {MaxArrayLength}.");

        Dictionary<PartType, string> parts;
        if (!withPairs)
        {
            if (hashSize != 0) throw new RecordFormatException($"{Cap(where)} has the hash size {hashSize} but no pairs.");
            parts = new Dictionary<PartType, string>();
        }
        else
        {
            var pairsRec = Ref(r, "KeyValuePairs") ?? throw new RecordFormatException($"{Cap(where)} has no pair array.");
            if (pairsRec is not SZArrayRecord<SerializationRecord> pairs || NameOf(pairsRec.TypeName) != PairArrayName)
                throw new RecordFormatException($"{Cap(where)} should hold part pairs but holds a '{pairsRec.TypeName.FullName}'.");
            var count = CheckArray(pairs, where);
            if (count > 0 && hashSize == 0)
                throw new RecordFormatException($"{Cap(where)} holds {count} pairs with the hash size 0.");
            // Each pair needs an entry, so the count cannot exceed the hash size: 2 pairs with
            // size 3 pass, 4 pairs do not.
            if (count > hashSize)
                throw new RecordFormatException($"{Cap(where)} holds {count} pairs, more than its hash size {hashSize}.");
            // The saved hash size becomes the capacity, so the map does not grow while it is
            // filled. Size 0 can only occur here with no pairs.
            parts = hashSize == 0 ? new Dictionary<PartType, string>() : new Dictionary<PartType, string>(hashSize);
            var raw = pairs.GetArray();
            for (var i = 0; i < raw.Length; i++)
            {
                var pairWhere = $"pair {i} of {where}";
                var pair = Expect(raw[i] ?? throw new RecordFormatException($"{Cap(pairWhere)} is missing."), RecordShapes.PartPair, pairWhere);
                var keyRec = Ref(pair, "key") ?? throw new RecordFormatException($"{Cap(pairWhere)} has no key.");
                var key = Expect(keyRec, RecordShapes.PartType, $"the key of {pairWhere}");
                // An enum key is stored as an object with the single member value__. The cast to
                // PartType would accept any number, hence the IsDefined test.
                var value = Get<int>(key, "value__");
                if (!Enum.IsDefined((PartType)value))
                    throw new RecordFormatException($"{Cap(pairWhere)} has the unknown part type {value}.");
                var text = Str(pair, "value");
                // A repeated key rejects the record instead of letting one pair silently win.
                if (!parts.TryAdd((PartType)value, text!))
                    throw new RecordFormatException($"{Cap(where)} holds the part type {(PartType)value} twice.");
            }
        }
        // Has to come after the loop, as insertions raise the version themselves.
        DictionaryAccess<PartType, string>.Version(parts) = version;
        return parts;
    }

    // Type names are compared by their plain names and library names, without versions, so a save
    // of an older build still reads.
    string NameOf(TypeName name)
    {
        // The result has the form "GpData,PitMerge.Game": normalised name, comma, simple library
        // name.
        if (!_names.TryGetValue(name, out var text)) _names[name] = text = Normal(name) + "," + name.AssemblyName?.Name;
        return text;
    }

    /// <summary>
    /// Recurses through array elements and type arguments to strip versions at every level, giving
    /// for instance List`1[[GpData,PitMerge.Game]] behind its namespace. Other kinds of array keep
    /// their full name.
    /// </summary>
    static string Normal(TypeName t)
    {
        if (t.IsArray) return (t.IsSZArray ? Normal(t.GetElementType()) + "[]" : t.FullName);
        if (t.IsConstructedGenericType)
            return Normal(t.GetGenericTypeDefinition()) + "[" + string.Join(",", t.GetGenericArguments().Select(a => $"[{Normal(a)},{a.AssemblyName?.Name}]")) + "]";
        return t.FullName;
    }

    /// <summary>
    /// Parses the shape's name and normalises it exactly as NameOf does, so both sides of the
    /// comparison get the same spacing and form. The result is computed once per shape.
    /// </summary>
    static string ExpectedName(ClassShape shape)
    {
        lock (Expected)
        {
            if (!Expected.TryGetValue(shape, out var name))
            {
                var parsed = TypeName.Parse($"{shape.Name}, {(shape.IsCore ? RecordNames.CoreLibrary : RecordNames.GameLibrary)}");
                Expected[shape] = name = Normal(parsed) + "," + parsed.AssemblyName?.Name;
            }
            return name;
        }
    }

    /// <summary>
    /// Must yield the same form as NameOf, for example "GpData[],PitMerge.Game".
    /// </summary>
    static string ExpectedArrayName(ClassShape item) => item.Name + "[]," + RecordNames.GameLibrarySimpleName;

    /// <summary>
    /// PartPairArray names libraries only for its type arguments, so the outer core library name is
    /// appended by hand.
    /// </summary>
    static readonly string PairArrayName = Normal(TypeName.Parse(RecordNames.PartPairArray)) + "," + RecordNames.CoreLibrarySimpleName;
}
