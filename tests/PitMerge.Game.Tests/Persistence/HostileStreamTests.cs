/*
 * Checks that malformed data makes the record reader throw RecordFormatException, and not some
 * other exception. A case name goes to Build, which makes the bytes either with Craft, record by
 * record, or by patching what RecordWriter wrote; Decode then uses the same name to pick the class
 * to read them as, while the theory measures memory and time around the call. A second test covers
 * the Base64 text around the bytes. A third damages streams of the sample records at random, where
 * a successful read is also allowed.
 */
using PitMerge.Game.Core;
using System.Diagnostics;
using System.Text;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>Streams built by hand to attack the reader; every one must fail with our error, quickly and without a large allocation.</summary>
public class HostileStreamTests
{
    /// <summary>A minimal hand writer of stream records.</summary>
    sealed class Craft
    {
        readonly MemoryStream _ms = new();
        readonly BinaryWriter _w;
        /// <summary>
        /// BinaryWriter writes integers low byte first and puts a string's UTF-8 byte length before
        /// it in groups of seven bits, so the methods below can pass names and numbers as they are.
        /// </summary>
        public Craft() { _w = new BinaryWriter(_ms, Encoding.UTF8); }
        /// <summary>
        /// The root id defaults to 1, which is why the outermost Class call of the cases has id 1;
        /// with another id the root would refer to an object that is not there.
        /// </summary>
        public Craft Header(int root = 1) { _w.Write((byte)0); _w.Write(root); _w.Write(-1); _w.Write(1); _w.Write(0); return this; }
        /// <summary>
        /// Class and ClassArray write the library reference as a fixed 2, so passing a different id
        /// here leaves their references without a target.
        /// </summary>
        public Craft Library(int id = 2, string name = "PitMerge.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null") { _w.Write((byte)12); _w.Write(id); _w.Write(name); return this; }
        /// <summary>A class record; members as (name, binaryType, extra) where extra is a primitive code or type name.</summary>
        public Craft Class(int id, string name, bool system, params (string Name, byte Type, object? Extra)[] members)
        {
            // Writes the description of a class and none of its values: the caller must chain
            // those directly after it, in the order of the members.
            _w.Write(system ? (byte)4 : (byte)5); _w.Write(id); _w.Write(name); _w.Write(members.Length);
            // The layout goes by column, not by member: first the names, then the type codes, then
            // the extras. Merging the three loops would change the format.
            foreach (var m in members) _w.Write(m.Name);
            foreach (var m in members) _w.Write(m.Type);
            foreach (var m in members)
            {
                // An extra must be a byte or a string. An uncast 8 would be boxed as an int, match
                // neither branch and be left out without an error, shifting what follows. Type 4
                // has a library id after its class name, type 3 the name alone.
                if (m.Extra is byte b) _w.Write(b);
                else if (m.Extra is string s) { _w.Write(s); if (m.Type == 4) _w.Write(2); }
            }
            // A class from a library ends with the library's id; a system class, written with code
            // 4, has none.
            if (!system) _w.Write(2);
            return this;
        }
        /// <summary>
        /// This and the next three write a bare value with no record code before it, for members
        /// whose primitive type Class has already declared.
        /// </summary>
        public Craft Byte(byte b) { _w.Write(b); return this; }
        public Craft Bool(bool b) { _w.Write(b); return this; }
        public Craft Int(int i) { _w.Write(i); return this; }
        public Craft Double(double d) { _w.Write(d); return this; }
        /// <summary>
        /// Writes the head of the array; the elements are up to the caller, as in "shared object",
        /// where length 2 is followed by two Ref calls.
        /// </summary>
        public Craft ClassArray(int id, int length, string element) { _w.Write((byte)7); _w.Write(id); _w.Write((byte)0); _w.Write(1); _w.Write(length); _w.Write((byte)4); _w.Write(element); _w.Write(2); return this; }
        public Craft Ref(int id) { _w.Write((byte)9); _w.Write(id); return this; }
        public Craft Null() { _w.Write((byte)10); return this; }
        /// <summary>
        /// One record of five bytes stands for n nulls, so a tiny stream can claim a huge number of
        /// elements.
        /// </summary>
        public Craft NullRun(int n) { _w.Write((byte)14); _w.Write(n); return this; }
        /// <summary>
        /// The length is a mere claim, as no element is written here: nine bytes can announce
        /// 100,000,000 strings. The same holds for the two array methods below.
        /// </summary>
        public Craft StringArray(int id, int length) { _w.Write((byte)17); _w.Write(id); _w.Write(length); return this; }
        public Craft ObjectArray(int id, int length) { _w.Write((byte)16); _w.Write(id); _w.Write(length); return this; }
        public Craft SingleArray(int id, int length) { _w.Write((byte)15); _w.Write(id); _w.Write(length); _w.Write((byte)11); return this; }
        public Craft Str(int id, string s) { _w.Write((byte)6); _w.Write(id); _w.Write(s); return this; }
        /// <summary>
        /// Takes bytes instead of a string, since an encoder would not produce invalid UTF-8. The
        /// length goes into a single byte, which is a correct prefix up to 127 bytes; beyond that
        /// the prefix needs a second byte.
        /// </summary>
        public Craft RawStr(int id, byte[] utf8) { _w.Write((byte)6); _w.Write(id); _w.Write((byte)utf8.Length); _w.Write(utf8); return this; }
        public Craft End() { _w.Write((byte)11); return this; }
        public byte[] Bytes() { _w.Flush(); return _ms.ToArray(); }

        /// <summary>EtcData whose list refers to object 3, with the members as given.</summary>
        public Craft Etc(byte soundType = 0, object? soundExtra = null) => Header().Library()
            .Class(1, "EtcData", false, ("_playedTutorialList", 3, ListOfString), ("_soundOff", soundType, soundExtra ?? (byte)1), ("_effectOff", 0, (byte)1));
        /// <summary>
        /// The values after the description fill _items, _size and _version in that order. With the
        /// default the caller has to add an array with id 4; items: 3 makes the list its own item
        /// array and items: 99 points to an id that is not defined. The size is independent of the
        /// array's length, so the two can be made to disagree.
        /// </summary>
        public Craft StringList(int id = 3, int items = 4, int size = 0) =>
            Class(id, ListOfString, true, ("_items", 6, null), ("_size", 0, (byte)8), ("_version", 0, (byte)8)).Ref(items).Int(size).Int(0);
    }

    /// <summary>
    /// Used both as the declared type of _playedTutorialList and as the class name of object 3, so
    /// the two agree to the letter.
    /// </summary>
    const string ListOfString = "System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";

    /// <summary>
    /// A new name needs a branch in Build, which throws ArgumentException for one it does not know.
    /// Decode does not complain: it reads a name it does not list as EtcData.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "hundred-million null run", "hundred-million float array", "deep nesting", "cycle", "shared object", "dangling reference",
        "unknown class", "wrong member type", "trailing bytes", "bad utf-8", "size beyond items", "not a stream", "empty", "wrong record",
        "undefined part type", "duplicate part", "pairs without hash size",
    };

    static byte[] Build(string name)
    {
        switch (name)
        {
            case "hundred-million null run":
                // Declared length and null run agree, so the counts do not contradict each other.
                // An array allocated from the length would take about 800 MB with 8-byte
                // references, far above the limit the theory sets.
                return new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList().StringArray(4, 100_000_000).NullRun(100_000_000).End().Bytes();
            case "hundred-million float array":
                // Values in member order: two Int(0) are the eight bytes of the double _reqGold,
                // Null is _moneyId, Ref(3) the list, and three Int(0) the three floats. Array 4
                // then announces 100,000,000 floats, about 400 MB, and supplies the four bytes of
                // one.
                return new Craft().Header().Library().Class(1, "StoreData", false,
                        ("_reqGold", 0, (byte)6), ("_moneyId", 1, null), ("_coolTime", 3, "System.Collections.Generic.List`1[[System.Single, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]"),
                        ("_speedDurationSec", 0, (byte)11), ("_adsPartWaitSec", 0, (byte)11), ("_goldBuffSec", 0, (byte)11))
                    .Int(0).Int(0).Null().Ref(3).Int(0).Int(0).Int(0)
                    .Class(3, "System.Collections.Generic.List`1[[System.Single, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", true,
                        ("_items", 7, (byte)11), ("_size", 0, (byte)8), ("_version", 0, (byte)8)).Ref(4).Int(0).Int(0)
                    .SingleArray(4, 100_000_000).Int(0).End().Bytes();
            case "deep nesting":
            {
                var c = new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList();
                // Array 4 holds a reference to 5, 5 to 6, and so on up to 5003, which refers to
                // the empty array 5004 added below. The references all resolve, so depth is what
                // the case is about: a reader that descended by plain recursion would go 5000
                // calls deep.
                for (var i = 0; i < 5000; i++) c.ObjectArray(4 + i, 1).Ref(5 + i);
                return c.ObjectArray(5004, 0).End().Bytes();
            }
            case "cycle": // the list's items are the list itself
                return new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList(items: 3).End().Bytes();
            case "shared object": // two quest entries are one object
            {
                const string list = "System.Collections.Generic.List`1[[QuestData, PitMerge.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]";
                // The ids resolve and the size 2 equals the array's length, which leaves the
                // second reference to object 5 as the irregular part.
                return new Craft().Header().Library().Class(1, "QuestsData", false, ("_list", 3, list)).Ref(3)
                    .Class(3, list, true, ("_items", 4, "QuestData[]"), ("_size", 0, (byte)8), ("_version", 0, (byte)8)).Ref(4).Int(2).Int(0)
                    .ClassArray(4, 2, "QuestData").Ref(5).Ref(5)
                    .Class(5, "QuestData", false, ("_id", 0, (byte)8), ("_count", 0, (byte)6), ("_condition", 0, (byte)6)).Int(1).Double(0).Double(1)
                    .End().Bytes();
            }
            case "dangling reference":
                return new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList(items: 99).End().Bytes();
            case "unknown class":
                return new Craft().Header().Library().Class(1, "EvilData", false, ("_x", 0, (byte)8)).Int(1).End().Bytes();
            case "wrong member type":
                // _soundOff is declared with code 8 and given a four-byte value to match, so the
                // stream agrees with itself and differs from the class, where the field is a bool.
                return new Craft().Etc(soundType: 0, soundExtra: (byte)8).Null().Int(1).Bool(false).End().Bytes();
            case "trailing bytes":
                return RecordWriter.Write(new EtcData()).Append((byte)0).ToArray();
            case "bad utf-8":
                // None of these three bytes can occur in valid UTF-8. Size and array length are
                // both 1, so the string is a live element of the list and not a leftover beyond
                // its end.
                return new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList(size: 1).StringArray(4, 1).RawStr(5, new byte[] { 0xFF, 0xFE, 0xC0 }).End().Bytes();
            case "size beyond items":
                return new Craft().Etc().Ref(3).Bool(false).Bool(false).StringList(size: 5).StringArray(4, 2).NullRun(2).End().Bytes();
            case "not a stream":
                return Encoding.UTF8.GetBytes("{\"_soundOff\":true}");
            case "empty":
                return Array.Empty<byte>();
            case "wrong record":
                // The stream is well formed; it fails because Decode reads it as EtcData.
                return RecordWriter.Write(new AccountData());
            case "undefined part type":
            {
                // The cast puts a key into the map that the enum does not define. The writer has
                // to accept it, because the refusal is expected from the reader.
                var inv = new InvenData { _gps = { new GpData { _car = { _parts = { [(PartType)7] = "x" } } } } };
                return RecordWriter.Write(inv);
            }
            case "duplicate part":
            {
                // Rewrite the second key's value from Tire (2) to Motor (0).
                var inv = new InvenData { _gps = { new GpData { _car = { _parts = { [PartType.Motor] = "m", [PartType.Tire] = "t" } } } } };
                var bytes = RecordWriter.Write(inv);
                var classWithId = Array.FindLastIndex(bytes, b => b == 1); // ClassWithId of the second PartType ... find its value below
                var pattern = new byte[] { 2, 0, 0, 0, 6 }; // value__ = 2 followed by the string record
                // The match is the low byte of the little-endian 2, so clearing that one byte
                // turns the key into 0 and the map holds Motor twice.
                var at = IndexOf(bytes, pattern);
                Assert.True(at > 0 && classWithId > 0);
                bytes[at] = 0;
                return bytes;
            }
            case "pairs without hash size":
            {
                var inv = new InvenData { _gps = { new GpData { _car = { _parts = { [PartType.Card] = "c" } } } } };
                var bytes = RecordWriter.Write(inv);
                // HashSize (3) is written right after the comparer reference; set it to 0.
                var at = IndexOf(bytes, new byte[] { 3, 0, 0, 0, 9 });
                Assert.True(at > 0);
                bytes[at] = 0;
                return bytes;
            }
        }
        throw new ArgumentException(name);
    }

    /// <summary>
    /// Searches from the end and returns the start of the last match, or -1. A needle longer than
    /// the haystack gives a negative start, so the loop does not run and the result is -1 too.
    /// </summary>
    static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = haystack.Length - needle.Length; i >= 0; i--)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// <summary>
    /// The type argument has to fit the root class Build wrote, or the case would fail for the
    /// wrong class instead of its own defect. "wrong record" relies on exactly that mismatch
    /// through the last branch.
    /// </summary>
    static void Decode(string name, byte[] bytes)
    {
        if (name is "hundred-million float array") RecordReader.Read<StoreData>(bytes);
        else if (name is "shared object") RecordReader.Read<QuestsData>(bytes);
        else if (name is "undefined part type" or "duplicate part" or "pairs without hash size") RecordReader.Read<InvenData>(bytes);
        else RecordReader.Read<EtcData>(bytes);
    }

    [Theory, MemberData(nameof(Cases))]
    public void Hostile_streams_are_rejected_with_our_error_quickly_and_cheaply(string name)
    {
        // Built before the counters start, so the memory and time for making the stream do not
        // count against the reader.
        var bytes = Build(name);
        // Counts what this thread allocates even if it is collected again, so a large temporary
        // buffer shows up as well. Work moved to another thread would not be seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // Assert.Throws wants exactly this type; an IndexOutOfRangeException or
        // OutOfMemoryException fails the case.
        var e = Assert.Throws<RecordFormatException>(() => Decode(name, bytes));
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        // The limit is 8 MiB plus 64 bytes per byte of input. The 5000 nested arrays take 14 bytes
        // each, 70,000 in all, which adds 4,480,000 bytes to their allowance, while a claimed
        // length adds nothing.
        Assert.True(allocated < 8 * 1024 * 1024 + 64L * bytes.Length, $"{name}: allocated {allocated} bytes");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{name}: took {clock.Elapsed}");
    }

    [Fact]
    public void The_stored_text_must_be_base64_of_bounded_size()
    {
        Assert.Throws<RecordFormatException>(() => PrefsSerializer.Decode<EtcData>("not base64 at all!"));
        Assert.Throws<RecordFormatException>(() => PrefsSerializer.Decode<EtcData>(""));
        // The letter A is valid Base64 and four more characters are one whole group, so the text
        // exceeds the limit without containing a foreign character.
        Assert.Throws<RecordFormatException>(() => PrefsSerializer.Decode<EtcData>(new string('A', RecordReader.MaxTextLength + 4)));
    }

    [Fact]
    public void A_mutation_fuzzer_finds_no_other_failure_than_our_error()
    {
        // The fixed seed repeats the same mutations on each run, so a reported case number can be
        // replayed. An added sample or an extra draw shifts the cases after it.
        var rng = new Random(20240601);
        var seeds = Samples.All().Select(s => (s.Record, Bytes: RecordWriter.Write(s.Record))).ToList();
        var outcomes = new Dictionary<string, int>();
        for (var n = 0; n < 4000; n++)
        {
            var (record, original) = seeds[n % seeds.Count];
            var b = original.ToList();
            var edits = 1 + rng.Next(3);
            // A cut at position 0 empties the list; the loop must then stop, since there is no
            // byte left to index.
            for (var k = 0; k < edits && b.Count > 0; k++)
            {
                var at = rng.Next(b.Count);
                switch (rng.Next(6))
                {
                    case 0: b[at] = (byte)rng.Next(256); break;
                    case 1: b[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 2: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(8))); break;
                    case 3: b.Insert(at, (byte)rng.Next(256)); break;
                    case 4:
                        // Overwrites up to four bytes with the largest int, -1 or a random
                        // non-negative int, which hits lengths, counts and ids harder than
                        // single-byte edits do.
                        var v = BitConverter.GetBytes(rng.Next(3) switch { 0 => int.MaxValue, 1 => -1, _ => rng.Next() });
                        for (var j = 0; j < 4 && at + j < b.Count; j++) b[at + j] = v[j];
                        break;
                    case 5: b.RemoveRange(at, b.Count - at); break;
                }
            }
            var mutated = b.ToArray();
            try
            {
                _ = record switch
                {
                    AccountData => (object)RecordReader.Read<AccountData>(mutated),
                    InvenData => RecordReader.Read<InvenData>(mutated),
                    StoreData => RecordReader.Read<StoreData>(mutated),
                    EtcData => RecordReader.Read<EtcData>(mutated),
                    _ => RecordReader.Read<QuestsData>(mutated),
                };
                // Success is a valid outcome: a changed bit inside a number, or a byte replaced by
                // the same value, still leaves a readable stream.
                outcomes["read"] = outcomes.GetValueOrDefault("read") + 1;
            }
            catch (RecordFormatException)
            {
                outcomes["rejected"] = outcomes.GetValueOrDefault("rejected") + 1;
            }
            catch (Exception e)
            {
                // The message carries the damaged stream as Base64, so the failure can be
                // reproduced without running the loop.
                Assert.Fail($"Case {n}: {e.GetType().Name}: {e.Message} for {Convert.ToBase64String(mutated)}");
            }
        }
        // Guards the test itself: if the mutations stopped doing damage, the loop would pass
        // without proving anything. More than a quarter of the 4000 streams must be refused.
        Assert.True(outcomes.GetValueOrDefault("rejected") > 1000);
    }
}
