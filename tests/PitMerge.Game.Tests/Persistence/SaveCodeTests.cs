/*
 * Tests SaveCode, which turns the progress in a preference store into one line of text and back.
 * Two tests take the good path, from store to code and from code into a store that holds other
 * progress. The theory takes its broken codes from Hostile, which either edits a good code or uses
 * Wrap to put a bad payload behind a matching checksum. Each code is listed with the
 * SaveCodeProblem expected for it.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using PitMerge.Game.Core.Persistence;
using PitMerge.Game.State.Records;

namespace PitMerge.Game.Tests.Persistence;

/// <summary>Save codes: the progress round-trips, and every damaged or hostile code is refused with its reason.</summary>
public sealed class SaveCodeTests
{
    /// <summary>
    /// Holds three of the records and no quests, so that applying the code can be seen to remove a
    /// quest record already in the store.
    /// </summary>
    static readonly Dictionary<string, string> Progress = new()
    {
        [SaveMgr.kAccountData] = PrefsSerializer.Encode(new AccountData { _totalPlaySec = 3600, _guided = true }),
        [SaveMgr.kInventory] = PrefsSerializer.Encode(Samples.FullInventory()),
        [SaveMgr.kEtc] = PrefsSerializer.Encode(new EtcData()),
    };

    /// <summary>A code around <paramref name="payload"/> with a right checksum: what a forger who read this file would make.</summary>
    static string Wrap(byte[] payload, string head = "PM1:")
    {
        var packed = new MemoryStream();
        // The stream has to be disposed before the bytes are taken, because it writes the end of
        // the compressed data at that point.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(payload);
        var bytes = packed.ToArray();
        // The checksum is the first 16 hex digits, or 8 bytes, of the SHA-256 over the compressed
        // bytes, not over the payload.
        return head + Convert.ToBase64String(bytes) + ":" + Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
    }

    static string Wrap(string payload) => Wrap(Encoding.UTF8.GetBytes(payload));

    /// <summary>
    /// A valid line to put in front of a bad one, so that the second line is the reason for the
    /// refusal and not a missing inventory. It must stay below Progress, since static fields are
    /// initialized in the order they are written.
    /// </summary>
    static readonly string Inventory = "inventory=" + Progress[SaveMgr.kInventory] + "\n";

    [Fact]
    public void AStoresProgressRoundTripsThroughOneLineOfText()
    {
        var store = new MemoryPreferenceStore();
        foreach (var (k, v) in Progress) store.SetString(k, v);
        store.SetString(SaveMgr.kLanguage, "en"); // a setting of this computer, not progress
        var code = SaveCode.FromStore(store);

        Assert.StartsWith("PM1:", code);
        Assert.DoesNotContain('\n', code);
        Assert.True(code.Length < Progress.Values.Sum(v => v.Length), "the records are compressed");
        // The language was in the store but is not in Progress, so this equality also shows that
        // the code leaves it out.
        Assert.Equal(Progress, SaveCode.Read(code));
        Assert.Equal(Progress, SaveCode.Read("  " + code + "\r\n")); // as pasted from a text file
    }

    [Fact]
    public void ApplyingACodeReplacesEveryProgressRecordAndKeepsTheSettings()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(SaveMgr.kQuest, PrefsSerializer.Encode(new QuestsData()));   // the old progress had quests, the code has none
        store.SetString(SaveMgr.kInventory, PrefsSerializer.Encode(new InvenData { _gold = 5 }));
        store.SetString(SaveMgr.kAliveTime, "12345");
        store.SetString(SaveMgr.kLanguage, "kr");

        // Goes through the text form and back, so the store receives what Read returned and not
        // the original dictionary.
        SaveCode.Apply(store, SaveCode.Read(SaveCode.Write(Progress)));

        Assert.Equal(Progress[SaveMgr.kInventory], store.GetString(SaveMgr.kInventory));
        Assert.False(store.HasKey(SaveMgr.kQuest));
        Assert.False(store.HasKey(SaveMgr.kAliveTime));   // that moment belonged to the progress replaced
        Assert.Equal("kr", store.GetString(SaveMgr.kLanguage));
    }

    public static TheoryData<string, string, SaveCodeProblem> Hostile()
    {
        var good = SaveCode.Write(Progress);
        // Drops the four characters of "PM1:" and cuts at the last colon, which is the one before
        // the checksum because Base64 contains none.
        var body = good[4..good.LastIndexOf(':')];
        var sum = good[(good.LastIndexOf(':') + 1)..];
        // Replaces one character with a different letter of the Base64 alphabet, A with B and
        // others with A, so the text still decodes and the checksum has to catch it.
        var flipped = body[..40] + (body[40] == 'A' ? 'B' : 'A') + body[41..];
        // Four more characters are one whole group, so the text remains valid Base64 and the
        // record inside gets three extra bytes.
        var badRecord = PrefsSerializer.Encode(new InvenData()).Insert(30, "AAAA");
        // Where a code breaks several rules, the reason listed tells which check comes first: the
        // body with asterisks no longer fits its checksum either, yet BadCharacters is expected.
        // The two cuts differ by one character: for a body of 1000, 1000 / 8 * 4 keeps 500, which
        // is whole groups and fails on the checksum, while 501 breaks a group and fails as
        // characters.
        return new()
        {
            { "empty", "", SaveCodeProblem.Empty },
            { "blank", " \n\t ", SaveCodeProblem.Empty },
            { "not a code", "hello, this is my save", SaveCodeProblem.NotACode },
            { "another game's prefix", "XY1:" + body + ":" + sum, SaveCodeProblem.NotACode },
            { "lower-case prefix", "pm1:" + body + ":" + sum, SaveCodeProblem.NotACode },
            { "a newer format", "PM2:" + body + ":" + sum, SaveCodeProblem.OtherFormat },
            { "a format of many digits", "PM12345678901:" + body + ":" + sum, SaveCodeProblem.NotACode },
            { "no checksum", "PM1:" + body, SaveCodeProblem.BadChecksum },
            { "a short checksum", "PM1:" + body + ":" + sum[..8], SaveCodeProblem.BadChecksum },
            { "one character changed", "PM1:" + flipped + ":" + sum, SaveCodeProblem.BadChecksum },
            { "cut short", "PM1:" + body[..(body.Length / 8 * 4)] + ":" + sum, SaveCodeProblem.BadChecksum },
            { "cut inside a group of four", "PM1:" + body[..(body.Length / 8 * 4 + 1)] + ":" + sum, SaveCodeProblem.BadCharacters },
            { "not Base64", "PM1:" + body.Replace('A', '*') + ":" + sum, SaveCodeProblem.BadCharacters },
            { "huge", "PM1:" + new string('A', SaveCode.kMaxCodeLength) + ":" + sum, SaveCodeProblem.TooLarge },
            { "a small code that unpacks to a huge size", Wrap(new byte[SaveCode.kMaxPayloadBytes + 1]), SaveCodeProblem.TooLarge },
            { "right checksum, not compressed", "PM1:" + Convert.ToBase64String(new byte[] { 1, 2, 3 }) + ":" + Convert.ToHexStringLower(SHA256.HashData(new byte[] { 1, 2, 3 }))[..16], SaveCodeProblem.Damaged },
            { "not UTF-8 inside", Wrap(new byte[] { 0x69, 0x6E, 0xFF, 0xFE, 0x3D, 0x0A }), SaveCodeProblem.Damaged },
            { "an unknown record", Wrap(Inventory + "gems=AAAA\n"), SaveCodeProblem.Damaged },
            { "a setting smuggled in", Wrap(Inventory + "language=kr\n"), SaveCodeProblem.Damaged },
            { "a line without a value", Wrap(Inventory + "etc\n"), SaveCodeProblem.Damaged },
            { "a record twice", Wrap(Inventory + Inventory), SaveCodeProblem.Damaged },
            { "no inventory", Wrap("etc=" + Progress[SaveMgr.kEtc] + "\n"), SaveCodeProblem.NoProgress },
            { "nothing inside", Wrap(""), SaveCodeProblem.NoProgress },
            { "a record the reader refuses", Wrap("inventory=" + badRecord + "\n"), SaveCodeProblem.Damaged },
            { "a record of another class under the key", Wrap("inventory=" + Progress[SaveMgr.kAccountData] + "\n"), SaveCodeProblem.Damaged },
            { "an empty record", Wrap("inventory=\n"), SaveCodeProblem.Damaged },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ADamagedOrHostileCodeIsRefusedWithItsReason(string name, string code, SaveCodeProblem problem)
    {
        var e = Assert.Throws<SaveCodeException>(() => SaveCode.Read(code));
        // Compared inside Assert.True so that a failure shows the case name, the reason actually
        // given and its message.
        Assert.True(problem == e.Problem, $"{name}: {e.Problem} ({e.Message})");
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 300, $"{name}: one short line, not {e.Message.Length} characters");
    }
}
