namespace PitMerge.Game.Core.Persistence;

/// <summary>How a member is typed in a class record.</summary>
internal enum MemberKind : byte
{
    Bool, Int32, Int64, Double, Single, DateTime, // primitives
    String,
    GameClass,   // one of our classes (in the game library)
    CoreClass,   // a core class (no library)
    StringArray,
    SingleArray,
}

internal readonly record struct MemberShape(string Name, MemberKind Kind, string? TypeName = null);

/// <summary>
/// One class as written in record streams: its name, whether it belongs to the core library, and its
/// members in order. <see cref="Tail"/> is the class record after its object id, ready to copy.
/// </summary>
internal sealed class ClassShape
{
    public const int GameLibraryId = 2; // the root object is 1, our library the next id

    public string Name { get; }
    public bool IsCore { get; }
    public MemberShape[] Members { get; }
    public string[] MemberNames { get; }
    public byte[] Tail { get; }

    public ClassShape(string name, bool isCore, params MemberShape[] members)
    {
        Name = name;
        IsCore = isCore;
        Members = members;
        MemberNames = members.Select(m => m.Name).ToArray();
        var b = new RecordBuffer(256);
        b.String(name);
        b.Int32(members.Length);
        foreach (var m in members) b.String(m.Name);
        foreach (var m in members) b.Byte(BinaryTypeOf(m.Kind));
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                case <= MemberKind.DateTime: b.Byte(PrimitiveCode(m.Kind)); break;
                case MemberKind.SingleArray: b.Byte(PrimitiveCode(MemberKind.Single)); break;
                case MemberKind.CoreClass: b.String(m.TypeName!); break;
                case MemberKind.GameClass: b.String(m.TypeName!); b.Int32(GameLibraryId); break;
            }
        }
        if (!isCore) b.Int32(GameLibraryId);
        Tail = b.Span.ToArray();
    }

    public static byte BinaryTypeOf(MemberKind kind) => kind switch
    {
        <= MemberKind.DateTime => 0, // Primitive
        MemberKind.String => 1,
        MemberKind.CoreClass => 3,   // SystemClass
        MemberKind.GameClass => 4,   // Class
        MemberKind.StringArray => 6,
        MemberKind.SingleArray => 7, // PrimitiveArray
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static byte PrimitiveCode(MemberKind kind) => kind switch
    {
        MemberKind.Bool => 1,
        MemberKind.Double => 6,
        MemberKind.Int32 => 8,
        MemberKind.Int64 => 9,
        MemberKind.Single => 11,
        MemberKind.DateTime => 13,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

/// <summary>
/// The core collection classes that records hold (lists, the parts map and its pairs), exactly as
/// the streams name and type them. Our own record classes are described in <see cref="RecordClasses"/>.
/// </summary>
internal static class RecordShapes
{
    static MemberShape M(string name, MemberKind kind, string? type = null) => new(name, kind, type);

    /// <summary>A list of one of our record classes.</summary>
    public static ClassShape ListOfClass(string listType, string element) => new(listType, true,
        M("_items", MemberKind.GameClass, element + "[]"), M("_size", MemberKind.Int32), M("_version", MemberKind.Int32));

    public static readonly ClassShape ListOfString = new(RecordNames.ListOfString, true,
        M("_items", MemberKind.StringArray), M("_size", MemberKind.Int32), M("_version", MemberKind.Int32));

    public static readonly ClassShape ListOfSingle = new(RecordNames.ListOfSingle, true,
        M("_items", MemberKind.SingleArray), M("_size", MemberKind.Int32), M("_version", MemberKind.Int32));

    /// <summary>A map that has held pairs (its buckets exist).</summary>
    public static readonly ClassShape PartsDictionary = new(RecordNames.PartsDictionary, true,
        M("Version", MemberKind.Int32), M("Comparer", MemberKind.CoreClass, RecordNames.PartComparer),
        M("HashSize", MemberKind.Int32), M("KeyValuePairs", MemberKind.CoreClass, RecordNames.PartPairArray));

    /// <summary>A map that never held a pair: the standard writer leaves the pairs out.</summary>
    public static readonly ClassShape EmptyPartsDictionary = new(RecordNames.PartsDictionary, true,
        M("Version", MemberKind.Int32), M("Comparer", MemberKind.CoreClass, RecordNames.PartComparer),
        M("HashSize", MemberKind.Int32));

    public static readonly ClassShape PartComparer = new(RecordNames.PartComparer, true);

    public static readonly ClassShape PartPair = new(RecordNames.PartPair, true,
        M("key", MemberKind.GameClass, RecordNames.PartType), M("value", MemberKind.String));

    public static readonly ClassShape PartType = new(RecordNames.PartType, false, M("value__", MemberKind.Int32));
}
