using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace PitMerge.Game.Core.Persistence;

/// <summary>Why a save code was refused (the settings show a caption per reason, the command line the message).</summary>
public enum SaveCodeProblem { Empty, NotACode, OtherFormat, TooLarge, BadCharacters, BadChecksum, Damaged, NoProgress }

/// <summary>A save code cannot be read; the message says why, in one line for the player.</summary>
public sealed class SaveCodeException(SaveCodeProblem problem, string message) : Exception(message)
{
    public SaveCodeProblem Problem { get; } = problem;
}

/// <summary>
/// The player's progress as one line of text, to carry to another computer or keep in a note:
/// "PM1:" (the format's version), the progress records compressed and in Base64, then ":" and a
/// checksum of the compressed bytes. Reading a code checks everything a stored record is checked
/// for, and more: the prefix and version, the size, the Base64, the checksum, the size once
/// unpacked, which records it holds, and each record with the game's record reader.
/// </summary>
public static class SaveCode
{
    public const string kPrefix = "PM";
    public const int kVersion = 1;
    /// <summary>A real code is a few kilobytes; anything far larger is refused before it is decoded.</summary>
    public const int kMaxCodeLength = 1 << 20;
    /// <summary>The most bytes a code may unpack to (a small code can unpack to a huge size).</summary>
    public const int kMaxPayloadBytes = 8 << 20;
    const int ChecksumHexLength = 16;

    static string Head => $"{kPrefix}{kVersion}:";

    /// <summary>The code of the progress records in <paramref name="records"/> (key to stored text).</summary>
    public static string Write(IReadOnlyDictionary<string, string> records)
    {
        var payload = new StringBuilder();
        foreach (var key in ProgressRecords.Keys)
            if (records.TryGetValue(key, out var text)) payload.Append(key).Append('=').Append(text).Append('\n');
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(Encoding.UTF8.GetBytes(payload.ToString()));
        var bytes = packed.ToArray();
        return Head + Convert.ToBase64String(bytes) + ":" + Checksum(bytes);
    }

    /// <summary>The code of the progress in <paramref name="store"/>.</summary>
    public static string FromStore(IPreferenceStore store)
    {
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in ProgressRecords.Keys)
            if (store.HasKey(key)) records[key] = store.GetString(key, "");
        if (!records.ContainsKey(SaveMgr.kInventory)) throw new SaveCodeException(SaveCodeProblem.NoProgress, "There is no progress to export yet: play the game once first.");
        return Write(records);
    }

    /// <summary>The progress records in <paramref name="code"/>, every one checked; a <see cref="SaveCodeException"/> saying why otherwise.</summary>
    public static Dictionary<string, string> Read(string? code)
    {
        code = code?.Trim() ?? "";
        if (code.Length == 0) throw new SaveCodeException(SaveCodeProblem.Empty, "The save code is empty.");
        if (code.Length > kMaxCodeLength) throw new SaveCodeException(SaveCodeProblem.TooLarge, $"This is not a save code: it is more than {kMaxCodeLength} characters long, far more than any save.");
        CheckHead(code);
        var body = code[Head.Length..];
        int colon = body.LastIndexOf(':');
        if (colon < 0) throw new SaveCodeException(SaveCodeProblem.BadChecksum, "The save code is cut short: its checksum is missing.");
        var (text, checksum) = (body[..colon], body[(colon + 1)..]);
        var bytes = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, bytes, out int length))
            throw new SaveCodeException(SaveCodeProblem.BadCharacters, "The save code is damaged: it holds characters that do not belong in a code.");
        bytes = bytes[..length];
        if (checksum.Length != ChecksumHexLength || !string.Equals(checksum, Checksum(bytes), StringComparison.OrdinalIgnoreCase))
            throw new SaveCodeException(SaveCodeProblem.BadChecksum, "The save code is damaged: its checksum does not match (a character was changed, lost or added).");
        return ParsePayload(Unpack(bytes));
    }

    static void CheckHead(string code)
    {
        if (code.StartsWith(Head, StringComparison.Ordinal)) return;
        if (code.StartsWith(kPrefix, StringComparison.Ordinal))
        {
            int end = code.IndexOf(':');
            var version = end > kPrefix.Length ? code[kPrefix.Length..end] : "";
            if (version.Length is > 0 and < 10 && version.All(char.IsAsciiDigit))
                throw new SaveCodeException(SaveCodeProblem.OtherFormat, $"This save code has the format {version}; this version of the game reads format {kVersion}.");
        }
        throw new SaveCodeException(SaveCodeProblem.NotACode, $"This is not a save code of this game (a code starts with \"{Head}\").");
    }

    static string Unpack(byte[] packed)
    {
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
            var output = new MemoryStream();
            var chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                int n;
                while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (output.Length + n > kMaxPayloadBytes)
                        throw new SaveCodeException(SaveCodeProblem.TooLarge, $"The save code unpacks to more than {kMaxPayloadBytes / (1 << 20)} MB, far more than any save.");
                    output.Write(chunk, 0, n);
                }
            }
            finally { ArrayPool<byte>.Shared.Return(chunk); }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
        {
            throw new SaveCodeException(SaveCodeProblem.Damaged, "The save code is damaged: its content cannot be unpacked.");
        }
    }

    static Dictionary<string, string> ParsePayload(string payload)
    {
        var records = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in payload.Split('\n'))
        {
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            var key = eq > 0 ? line[..eq] : line;
            if (eq <= 0 || !ProgressRecords.Keys.Contains(key))
                throw new SaveCodeException(SaveCodeProblem.Damaged, $"The save code holds an unknown record '{Shorten(key)}'.");
            if (!records.TryAdd(key, line[(eq + 1)..]))
                throw new SaveCodeException(SaveCodeProblem.Damaged, $"The save code holds the record '{key}' twice.");
        }
        if (!records.ContainsKey(SaveMgr.kInventory)) throw new SaveCodeException(SaveCodeProblem.NoProgress, "The save code holds no inventory: there is no progress in it.");
        foreach (var (key, text) in records)
        {
            try { ProgressRecords.Read(key, text); }
            catch (RecordFormatException e) { throw new SaveCodeException(SaveCodeProblem.Damaged, $"The save code's record '{key}' is damaged: {e.Message}"); }
        }
        return records;
    }

    /// <summary>
    /// Writes the records of a code into <paramref name="store"/> as one transaction. The progress
    /// records the code lacks are removed (they would belong to the progress replaced), and so is
    /// the last-alive moment of the replaced progress; the code's own leave time stays in its account.
    /// </summary>
    public static void Apply(IPreferenceStore store, IReadOnlyDictionary<string, string> records)
    {
        store.Batch(w =>
        {
            foreach (var key in ProgressRecords.Keys)
            {
                if (records.TryGetValue(key, out var text)) w.SetString(key, text);
                else if (store.HasKey(key)) w.DeleteKey(key);
            }
            foreach (var key in new[] { SaveMgr.kAliveTime, SaveMgr.kAliveMoment, SaveMgr.kAfkMoment })
                if (store.HasKey(key)) w.DeleteKey(key);
        });
    }

    static string Checksum(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..ChecksumHexLength];

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "...";
}
