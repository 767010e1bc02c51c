using System.Numerics;
using System.Text.Json;
using PitMerge.Game.Core;

namespace PitMerge.Game.Data;

/// <summary>
/// Base of every table loader. Construction loads the whole table (the virtual
/// <see cref="LoadAllData"/>); a loader that cannot load throws <see cref="TableLoadException"/>.
/// </summary>
public abstract class ResLoader
{
    public const string kJsonFolder = "Json/";

    protected ResLoader()
    {
        LoadAllData();
    }

    public virtual void LoadAllData() { }

    /// <summary>Does nothing; calling it only makes sure the loader exists.</summary>
    public virtual void Empty() { }

    /// <summary>The value of the member <paramref name="jsonName"/> of the document "Json/" + jsonName.</summary>
    public static object? GetResDict(string jsonName)
    {
        JsonMap outer = GetResDocument(jsonName);
        if (!outer.TryGetValue(jsonName, out object? member))
            throw new TableLoadException(jsonName, null, null, $"the document has no member \"{jsonName}\"");
        return member;
    }

    /// <summary>The whole document "Json/" + jsonName, which must be a JSON object.</summary>
    public static JsonMap GetResDocument(string jsonName)
    {
        string? text = TableSource.LoadText(kJsonFolder + jsonName);
        if (text == null)
            throw new TableLoadException(jsonName, null, null, $"the resource \"{kJsonFolder}{jsonName}\" does not exist");
        object? doc;
        try { doc = JsonValueReader.Parse(text); }
        catch (JsonException e)
        {
            throw new TableLoadException(jsonName, null, null, $"the text is not valid JSON ({e.Message})", e);
        }
        return doc as JsonMap
            ?? throw new TableLoadException(jsonName, null, null, $"the document is a JSON {JsonValueReader.KindName(doc)}, not an object");
    }

    /// <summary>The member of <see cref="GetResDict"/> that must be an object.</summary>
    protected static JsonMap GetResMap(string jsonName)
    {
        object? member = GetResDict(jsonName);
        if (member is not JsonMap map)
            throw new TableLoadException(jsonName, null, jsonName, $"is a JSON {JsonValueReader.KindName(member)}, not an object");
        return map;
    }

    public static Vector3 ConvertToVector3(IReadOnlyList<int> src) => new(src[0], src[1], src[2]);
}

/// <summary>Base of the loaders of keyed-row tables: one record per row, by id and by "index".</summary>
public abstract class ResKeyIdxLoader : ResLoader
{
    public Dictionary<string, Res.Data> _dataTable = new(StringComparer.Ordinal);
    public string _jsonName = "";

    /// <summary>The factory of the loader's record class.</summary>
    public virtual Res.Data? NewData() => null;

    /// <summary>Loads the keyed-row table <paramref name="jsonName"/> into <see cref="_dataTable"/>.</summary>
    public void LoadAllData(string jsonName)
    {
        _jsonName = jsonName;
        JsonMap rows = GetResMap(jsonName);
        var table = new Dictionary<string, Res.Data>(rows.Count, StringComparer.Ordinal);
        foreach (var (id, value) in rows)
        {
            if (value is not JsonMap row)
                throw new TableLoadException(jsonName, id, null, $"the row is a JSON {JsonValueReader.KindName(value)}, not an object");
            Res.Data data = NewData() ?? throw new InvalidOperationException($"{GetType().Name} makes no records");
            data._id = id;
            try { data.Load(row); }
            catch (TableLoadException e) { throw e.WithContext(jsonName, id); }
            catch (FormatException e) { throw new TableLoadException(jsonName, id, null, e.Message, e); }
            table[id] = data;
        }
        _dataTable = table;
    }

    public Res.Data? GetResData(string? id) =>
        id != null && _dataTable.TryGetValue(id, out var data) ? data : null;

    /// <summary>The first record in document order whose "index" is <paramref name="resIdx"/>.</summary>
    public Res.Data? GetResData(int resIdx)
    {
        foreach (var data in _dataTable.Values)
            if (data._resIdx == resIdx) return data;
        return null;
    }
}

/// <summary>A keyed-row loader of one record class, with the list of row ids in document order.</summary>
public abstract class ResKeyIdxLoader<T> : ResKeyIdxLoader where T : Res.Data, new()
{
    public List<string> _ids = new();

    /// <summary>The table name ("car", "car-part", ...).</summary>
    public abstract string TableName { get; }

    public override void LoadAllData()
    {
        LoadAllData(TableName);
        _ids.Clear();
        foreach (var id in _dataTable.Keys) _ids.Add(id);
        AfterLoad();
    }

    protected virtual void AfterLoad() { }

    public override Res.Data? NewData() => new T();

    public T? GetData(string? id) => GetResData(id) as T;
    public T? GetData(int resIdx) => GetResData(resIdx) as T;

    /// <summary>All records in document order.</summary>
    public IEnumerable<T> All => _ids.Select(id => (T)_dataTable[id]);
}
