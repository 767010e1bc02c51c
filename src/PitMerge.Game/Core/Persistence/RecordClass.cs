using System.Formats.Nrbf;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Core.Persistence;

/// <summary>A field of a record, reached by reference so that one accessor serves writing and reading.</summary>
internal delegate ref TField FieldRef<TOwner, TField>(TOwner owner);

/// <summary>Writes one object of the stream (a class record, a list, an array, a map) under its id.</summary>
internal delegate void ObjectWrite(RecordWriter writer, object obj, int id);

/// <summary>What the codec needs of a record class without knowing its type.</summary>
internal interface IRecordClass
{
    Type Type { get; }
    ClassShape Shape { get; }
    /// <summary>Whether the record is saved on its own under a key (the others live inside one).</summary>
    bool IsSaved { get; }
    ObjectWrite Write { get; }
    object ReadMembers(RecordReader reader, ClassRecord record);
}

/// <summary>
/// One record class, described once: its name in the stream and its members in stream order, each
/// with its stream type and the field it stands for. The writer and the reader both work from this
/// description, so a member added here is written, read and checked alike.
/// </summary>
internal sealed class RecordClass<T> : IRecordClass where T : class, new()
{
    readonly record struct Member(MemberShape Shape, Action<RecordWriter, T> Write, Action<RecordReader, ClassRecord, T> Read);

    readonly List<Member> _members = new();
    ClassShape? _shape;

    public RecordClass(string name, bool isSaved = false)
    {
        Name = name;
        IsSaved = isSaved;
        Write = (w, obj, id) => WriteObject(w, (T)obj, id);
    }

    public string Name { get; }
    public bool IsSaved { get; }
    public Type Type => typeof(T);
    public ObjectWrite Write { get; }

    /// <summary>The class as the stream declares it; fixed once first asked for.</summary>
    // Read at every record written: the made shape is returned before a maker is even made.
    public ClassShape Shape => Volatile.Read(ref _shape) ?? LazyInitializer.EnsureInitialized(ref _shape,
        () => new ClassShape(Name, false, _members.Select(m => m.Shape).ToArray()));

    void WriteObject(RecordWriter w, T obj, int id)
    {
        w.ClassHeader(Shape, id);
        foreach (var m in _members) m.Write(w, obj);
    }

    public object ReadMembers(RecordReader r, ClassRecord record)
    {
        var obj = new T();
        foreach (var m in _members) m.Read(r, record, obj);
        return obj;
    }

    RecordClass<T> Add(string name, MemberKind kind, string? typeName, Action<RecordWriter, T> write, Action<RecordReader, ClassRecord, T> read)
    {
        if (_shape != null) throw new InvalidOperationException($"{Name} gained the member {name} after it was first used.");
        _members.Add(new Member(new MemberShape(name, kind, typeName), write, read));
        return this;
    }

    public RecordClass<T> Bool(string name, FieldRef<T, bool> f) =>
        Add(name, MemberKind.Bool, null, (w, o) => w.Out.Bool(f(o)), (r, c, o) => f(o) = RecordReader.Get<bool>(c, name));

    public RecordClass<T> Int32(string name, FieldRef<T, int> f) =>
        Add(name, MemberKind.Int32, null, (w, o) => w.Out.Int32(f(o)), (r, c, o) => f(o) = RecordReader.Get<int>(c, name));

    public RecordClass<T> Int64(string name, FieldRef<T, long> f) =>
        Add(name, MemberKind.Int64, null, (w, o) => w.Out.Int64(f(o)), (r, c, o) => f(o) = RecordReader.Get<long>(c, name));

    /// <summary>
    /// A double. Only finite numbers are written; one read that is not finite (a damaged or foreign
    /// save) is brought into range by the record's owner, as any other value outside it.
    /// </summary>
    public RecordClass<T> Double(string name, FieldRef<T, double> f) =>
        Add(name, MemberKind.Double, null, (w, o) => w.Out.Double(RecordWriter.Finite(f(o), name)), (r, c, o) => f(o) = RecordReader.Get<double>(c, name));

    /// <summary>A float, written and read as <see cref="Double"/> is.</summary>
    public RecordClass<T> Single(string name, FieldRef<T, float> f) =>
        Add(name, MemberKind.Single, null, (w, o) => w.Out.Single((float)RecordWriter.Finite(f(o), name)), (r, c, o) => f(o) = RecordReader.Get<float>(c, name));

    public RecordClass<T> Time(string name, FieldRef<T, DateTime> f) =>
        Add(name, MemberKind.DateTime, null, (w, o) => w.Out.Int64(RecordWriter.DateTimeData(f(o))), (r, c, o) => f(o) = RecordReader.Get<DateTime>(c, name));

    public RecordClass<T> String(string name, FieldRef<T, string?> f) =>
        Add(name, MemberKind.String, null, (w, o) => w.Str(f(o)), (r, c, o) => f(o) = RecordReader.Str(c, name));

    /// <summary>A member that holds another record of ours.</summary>
    public RecordClass<T> Record<TItem>(string name, FieldRef<T, TItem> f, RecordClass<TItem> type) where TItem : class, new() =>
        Add(name, MemberKind.GameClass, type.Name, (w, o) => w.Ref(f(o), type.Write), (r, c, o) => f(o) = (TItem)r.Record(c, name, type)!);

    public RecordClass<T> List<TItem>(string name, FieldRef<T, List<TItem>> f, RecordList<TItem> type) where TItem : class, new() =>
        Add(name, MemberKind.CoreClass, type.Shape.Name, (w, o) => w.Ref(f(o), type.Write), (r, c, o) => f(o) = r.ClassList(c, name, type)!);

    /// <summary>A list of strings. The field may be typed with or without nullable items: the stream holds the same list.</summary>
    public RecordClass<T> Strings<TList>(string name, FieldRef<T, TList> f) where TList : class? =>
        Add(name, MemberKind.CoreClass, RecordShapes.ListOfString.Name,
            (w, o) => w.Ref(f(o), RecordWriter.StringList), (r, c, o) => f(o) = (TList)(object)r.StringList(c, name)!);

    public RecordClass<T> Singles(string name, FieldRef<T, List<float>> f) =>
        Add(name, MemberKind.CoreClass, RecordShapes.ListOfSingle.Name,
            (w, o) => w.Ref(f(o), RecordWriter.SingleList), (r, c, o) => f(o) = r.SingleList(c, name)!);

    public RecordClass<T> Parts(string name, FieldRef<T, Dictionary<PartType, string>> f) =>
        Add(name, MemberKind.CoreClass, RecordShapes.PartsDictionary.Name,
            (w, o) => w.Ref(f(o), RecordWriter.Parts), (r, c, o) => f(o) = r.Parts(c, name)!);
}

/// <summary>A list of our records (List&lt;GpData&gt; and the like): the list object and its item array.</summary>
internal sealed class RecordList<TItem> where TItem : class, new()
{
    public RecordList(string listName, RecordClass<TItem> item)
    {
        Item = item;
        Shape = RecordShapes.ListOfClass(listName, item.Name);
        WriteItems = (w, obj, id) => w.WriteClassArray((TItem?[])obj, item, id);
        Write = (w, obj, id) => w.WriteList((List<TItem>)obj, Shape, WriteItems, id);
    }

    public RecordClass<TItem> Item { get; }
    public ClassShape Shape { get; }
    public ObjectWrite Write { get; }
    public ObjectWrite WriteItems { get; }
}
