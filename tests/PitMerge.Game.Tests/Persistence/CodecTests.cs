/*
 * Checks the codec for saved records against two independent views of the .NET binary
 * serialization format. LookAlike supplies the standard writer's bytes, which RecordWriter must
 * match and RecordReader must read; NrbfDecoder then opens our streams and inspects their records.
 * PrefsSerializer adds the Base64 text layer on top. Sample records come from Samples, and Dump
 * turns them into comparable text.
 */
using PitMerge.Game.Core;
using System.Formats.Nrbf;
using System.Text.Json;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

public class CodecTests
{
    /// <summary>
    /// The theories receive names and fetch the record inside the test, so a failing case is listed
    /// under a readable name.
    /// </summary>
    public static TheoryData<string> Names => Samples.Names();

    static T Read<T>(byte[] bytes) where T : class => RecordReader.Read<T>(bytes);

    /// <summary>
    /// Read needs its type at compile time, so the sample's runtime type picks the call. A new kind
    /// of record needs its own arm here, or its cases throw.
    /// </summary>
    static object ReadAs(object like, byte[] bytes) => like switch
    {
        AccountData => Read<AccountData>(bytes),
        InvenData => Read<InvenData>(bytes),
        StoreData => Read<StoreData>(bytes),
        EtcData => Read<EtcData>(bytes),
        QuestsData => Read<QuestsData>(bytes),
        SeasonData => Read<SeasonData>(bytes),
        _ => throw new ArgumentException(),
    };

    /// <summary>Every member, recursively, including list capacities and date-time kinds.</summary>
    static string Dump(object? o) => JsonSerializer.Serialize(Walk(o));

    /// <summary>
    /// Turns a record into plain values that serialize to comparable JSON. Floating-point numbers
    /// use the round-trip format and dates keep ticks and kind, so small differences stay visible.
    /// Capacity is fetched by reflection because IList does not offer it, which means this arm
    /// suits List&lt;T&gt; but not arrays. Remaining objects are walked through their public
    /// fields.
    /// </summary>
    static object? Walk(object? o) => o switch
    {
        null => null,
        string or bool or int or long => o,
        double d => d.ToString("R"),
        float f => f.ToString("R"),
        DateTime t => $"{t.Ticks}/{t.Kind}",
        Enum e => e.ToString(),
        Dictionary<PartType, string> d => d.Select(p => new object?[] { p.Key.ToString(), p.Value }).ToList(),
        System.Collections.IList l => new { capacity = (int)l.GetType().GetProperty("Capacity")!.GetValue(l)!, items = l.Cast<object?>().Select(Walk).ToList() },
        _ => o.GetType().GetFields().ToDictionary(f => f.Name, f => Walk(f.GetValue(o))),
    };

    [Theory, MemberData(nameof(Names))]
    public void Our_stream_is_the_standard_writers_stream_byte_for_byte(string name)
    {
        var record = Samples.Get(name);
        // Compares whole byte arrays, so a different order of members or a different object id
        // fails even if the values agree.
        Assert.Equal(LookAlike.StandardStream(record), RecordWriter.Write(record));
    }

    [Theory, MemberData(nameof(Names))]
    public void Standard_streams_read_back_to_equal_records(string name)
    {
        var record = Samples.Get(name);
        var standard = LookAlike.StandardStream(record);
        var read = ReadAs(record, standard);
        // Comparing dumps instead of objects avoids reference equality and shows the differing
        // value in the failure message.
        Assert.Equal(Dump(record), Dump(read));
        // Nothing is lost: writing the read record again gives the same bytes.
        Assert.Equal(standard, RecordWriter.Write(read));
    }

    [Theory, MemberData(nameof(Names))]
    public void Records_round_trip_through_the_stored_text(string name)
    {
        var record = Samples.Get(name);
        var text = PrefsSerializer.Encode(record);
        Assert.DoesNotContain("\n", text);
        // The stored text is the plain Base64 form of the writer's stream, with nothing added
        // around it.
        Assert.Equal(RecordWriter.Write(record), Convert.FromBase64String(text));
        // The cast in the first arm gives the switch the common type object. The last arm takes
        // what is left as QuestsData, so a new record type needs an arm above it.
        var back = record switch
        {
            AccountData => (object)PrefsSerializer.Decode<AccountData>(text),
            InvenData => PrefsSerializer.Decode<InvenData>(text),
            StoreData => PrefsSerializer.Decode<StoreData>(text),
            EtcData => PrefsSerializer.Decode<EtcData>(text),
            SeasonData => PrefsSerializer.Decode<SeasonData>(text),
            _ => PrefsSerializer.Decode<QuestsData>(text),
        };
        Assert.Equal(Dump(record), Dump(back));
    }

    [Fact]
    public void The_decoders_own_record_api_sees_our_classes_members_and_values()
    {
        var inv = Samples.FullInventory();
        using var ms = new MemoryStream(RecordWriter.Write(inv));
        var root = NrbfDecoder.DecodeClassRecord(ms);
        // The stream carries the bare class name without the C# namespace, so moving the class to
        // another namespace must not change what is written.
        Assert.Equal("InvenData", root.TypeName.FullName);
        Assert.Equal("PitMerge.Game", root.TypeName.AssemblyName!.Name);
        // The order counts here too, since the sequences are compared element by element.
        Assert.Equal(new[] { "_level", "_gold", "_exp", "_gem", "_gps", "_useGpIdx", "_slots", "_upgradeDatas" }, root.MemberNames);
        Assert.Equal(17, root.GetInt32("_level"));
        Assert.Equal(1.25e15, root.GetDouble("_gold"));

        var gps = root.GetClassRecord("_gps")!;
        Assert.Equal("System.Collections.Generic.List`1", gps.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("mscorlib", gps.TypeName.AssemblyName!.Name);
        Assert.Equal("GpData", gps.TypeName.GetGenericArguments()[0].FullName);
        // A list is stored as its backing array plus a size. _size is the number of items in use,
        // while the array is as long as the list's capacity, so the two checks differ when there
        // is spare room.
        Assert.Equal(inv._gps.Count, gps.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)gps.GetArrayRecord("_items")!;
        Assert.Equal(inv._gps.Capacity, items.Length);
        var gp0 = (ClassRecord)items.GetArray()[0]!;
        Assert.Equal("gp_0", gp0.GetString("_id"));
        var car = gp0.GetClassRecord("_car")!;
        Assert.Equal("car_0", car.GetString("_id"));
        var parts = car.GetClassRecord("_parts")!;
        // These are the names under which .NET's own Dictionary serializes itself; the entries sit
        // in KeyValuePairs as an array.
        Assert.Equal(new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }, parts.MemberNames);
        Assert.True(parts.GetInt32("HashSize") >= 1);
        Assert.Equal("System.Collections.Generic.EnumEqualityComparer`1", parts.GetClassRecord("Comparer")!.TypeName.GetGenericTypeDefinition().FullName);
        var pairs = ((SZArrayRecord<SerializationRecord>)parts.GetArrayRecord("KeyValuePairs")!).GetArray();
        var pair = (ClassRecord)pairs[0]!;
        Assert.Equal("System.Collections.Generic.KeyValuePair`2", pair.TypeName.GetGenericTypeDefinition().FullName);
        // An enum used as a key is stored as a small record of its own, with the number in the
        // field value__.
        Assert.Equal((int)PartType.Motor, pair.GetClassRecord("key")!.GetInt32("value__"));
        Assert.Equal("part_motor_07", pair.GetString("value"));

        var slots = root.GetClassRecord("_slots")!;
        var slotItems = ((SZArrayRecord<string>)slots.GetArrayRecord("_items")!).GetArray();
        // The decoded array is padded to the list's capacity, so only the first Count entries are
        // compared.
        Assert.Equal(inv._slots, slotItems.Take(inv._slots.Count));

        // The account's date-time stays a date-time primitive with its kind.
        var account = new AccountData { _afkTime = new DateTime(2020, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        using var ams = new MemoryStream(RecordWriter.Write(account));
        var a = NrbfDecoder.DecodeClassRecord(ams);
        Assert.Equal(account._afkTime, a.GetDateTime("_afkTime"));
        Assert.Equal(DateTimeKind.Utc, a.GetDateTime("_afkTime").Kind);
    }

    [Fact]
    public void Every_sample_stream_decodes_through_the_independent_decoder()
    {
        foreach (var (name, record) in Samples.All())
        {
            using var ms = new MemoryStream(RecordWriter.Write(record));
            // leaveOpen is needed because the stream's position is read afterwards. Reaching the
            // end proves that no stray bytes follow the root record.
            var root = NrbfDecoder.Decode(ms, out var map, leaveOpen: true);
            Assert.True(ms.Position == ms.Length, name);
            Assert.Equal(record.GetType().Name, root.TypeName.FullName);
            // The map holds the decoded records by id, so nested objects are covered as well as
            // the root.
            Assert.All(map.Values.OfType<ClassRecord>(), c => Assert.NotEmpty(c.TypeName.FullName));
        }
    }
}
