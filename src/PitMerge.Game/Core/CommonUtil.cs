using System.Globalization;
using System.Text;

namespace PitMerge.Game.Core;

/// <summary>Converters used by the table loaders and the money text of every screen.</summary>
public static partial class CommonUtil
{
    /// <summary>
    /// Splits a comma list. Absent or empty gives an empty list; spaces are trimmed from both ends of the
    /// whole text, then every piece between commas is converted: integers tolerate blanks around their
    /// digits, strings are kept as written (a blank after a comma stays). A piece that is not an integer
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static List<T> ConvertStrToList<T>(string? str)
    {
        var result = new List<T>();
        if (string.IsNullOrEmpty(str)) return result;
        string[] pieces = str.Trim(' ').Split(',');
        foreach (string piece in pieces)
        {
            if (typeof(T) == typeof(string)) result.Add((T)(object)piece);
            else if (typeof(T) == typeof(int))
            {
                if (!int.TryParse(piece.Trim(' '), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    throw new FormatException($"\"{piece}\" in the list \"{str}\" is not an integer");
                result.Add((T)(object)n);
            }
            else throw new NotSupportedException($"comma lists of {typeof(T).Name} are not supported");
        }
        return result;
    }

    /// <summary>
    /// Reads "RRGGBBAA" (hex pairs, each divided by 255). Absent or empty gives opaque white; a shorter
    /// text or a non-hex digit throws <see cref="FormatException"/>.
    /// </summary>
    public static Color ConvertHexToColor(string? hexStr)
    {
        if (string.IsNullOrEmpty(hexStr)) return Color.White;
        if (hexStr.Length < 8)
            throw new FormatException($"colour \"{hexStr}\" needs 8 hexadecimal digits (RRGGBBAA)");
        return new Color(Channel(hexStr, 0), Channel(hexStr, 2), Channel(hexStr, 4), Channel(hexStr, 6));
    }

    static float Channel(string hex, int at)
    {
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
            throw new FormatException($"colour \"{hex}\" has \"{hex.Substring(at, 2)}\", which is not a hexadecimal byte");
        return b / 255f;
    }

    static readonly string[] kMagnitudeNames = { "", "K", "M", "B", "T" };

    [ThreadStatic] static StringBuilder? _numberText;

    /// <summary>The notation the player picked in Settings (letters when no game runs).</summary>
    static NumberNotation CurrentNotation => GameContext.CurrentOrNull?.Notation ?? NumberNotation.Letters;

    /// <summary>
    /// The text of every amount on screen, in the player's notation: three numerals, truncated,
    /// with "K", "M", "B", "T", "a".."z", "aa"... suffixes, or as a power of ten (1.23e15).
    /// </summary>
    public static string BigNumberText(double value) => BigNumberText(value, CurrentNotation);

    /// <summary>The amount's text in the given notation; 0, NaN and infinities give "0".</summary>
    public static string BigNumberText(double value, NumberNotation notation)
    {
        if (value == 0 || !double.IsFinite(value)) return "0";
        return notation == NumberNotation.Scientific ? ScientificText(value, 0) : NormalisedText(value, 0);
    }

    /// <summary>Money text of coefficient × 1000^magnitude; a coefficient below 1 (or 0, infinite) gives "0".</summary>
    public static string BigNumberText(double coefficient, int magnitude)
    {
        if (coefficient == 0 || !double.IsFinite(coefficient) || coefficient < 1) return "0";
        return CurrentNotation == NumberNotation.Scientific ? ScientificText(coefficient, magnitude) : NormalisedText(coefficient, magnitude);
    }

    /// <summary>
    /// coefficient × 1000^magnitude as a power of ten with the letters' three truncated numerals
    /// (1.50e6, 1e300, 5e-1); from 1 up to 1000 the plain text, exactly as with letters.
    /// </summary>
    static string ScientificText(double c, int m)
    {
        double size = Math.Abs(c);
        int shift = (int)Math.Floor(Math.Log10(size));
        long e = 3L * m + shift;
        if (e is >= 0 and < 3) return NormalisedText(c, m);
        // One division by a power of ten, so that 1.23e15 keeps its 1.23; the nudge absorbs a last-bit miss at a whole power.
        double k = shift < -300 ? size * 1e300 / Math.Pow(10, shift + 300) : size / Math.Pow(10, shift);
        if (k >= 10) { k /= 10; e++; }
        else if (k < 1) { if (k > 1 - 1e-12) k = 1; else { k *= 10; e--; } }
        var sb = CoefficientText(c < 0 ? -k : k);
        sb.Append('e').Append(e.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    static string NormalisedText(double c, int m)
    {
        // Scale by one power of 1000 rather than a thousand at a time: a hundred steps would round
        // 1e300 down to 999.99 and show it as 999cq instead of 1cr.
        int k = (int)Math.Floor(Math.Log10(Math.Abs(c)) / 3);
        if (k > 0) c /= Math.Pow(1000, k);
        else if (k < -100) c = c * 1e300 * Math.Pow(1000, -k - 100);
        else if (k < 0) c *= Math.Pow(1000, -k);
        m += k;
        if (Math.Abs(c) < 1 && Math.Abs(c) > 1 - 1e-12) c = Math.Sign(c);
        while (Math.Abs(c) < 1) { c *= 1000; m--; }
        while (Math.Abs(c) >= 1000) { c /= 1000; m++; }
        var sb = CoefficientText(c);
        AppendMagnitudeName(sb, m);
        return sb.ToString();
    }

    /// <summary>The coefficient (1 to below 1000 in size) in three numerals, truncated, in the shared buffer.</summary>
    static StringBuilder CoefficientText(double c)
    {
        var sb = _numberText ??= new StringBuilder(16);
        sb.Clear();
        double ip = Math.Truncate(c);
        long whole = (long)ip;
        if (c < 0) sb.Append('-');
        long absWhole = Math.Abs(whole);
        sb.Append(absWhole.ToString(CultureInfo.InvariantCulture));
        int digits = absWhole.ToString(CultureInfo.InvariantCulture).Length;
        if (digits < 3)
        {
            int d = 3 - digits;
            double scale = d == 1 ? 10 : 100;
            // A tiny nudge keeps 1150 from showing as 1.14K through binary rounding of 1.15.
            long f = (long)Math.Truncate(Math.Abs(c - ip) * scale + 1e-7);
            if (f >= (long)scale) f = (long)scale - 1;
            if (f != 0) sb.Append('.').Append(f.ToString(d == 1 ? "0" : "00", CultureInfo.InvariantCulture));
        }
        return sb;
    }

    static void AppendMagnitudeName(StringBuilder sb, int magnitude)
    {
        int m = Math.Abs(magnitude);
        if (m < kMagnitudeNames.Length) sb.Append(kMagnitudeNames[m]);
        else
        {
            int n = m - 5;
            Span<char> letters = stackalloc char[16];
            int count = 0;
            do { letters[count++] = (char)('a' + n % 26); n /= 26; } while (n > 0);
            if (count > 1) letters[count - 1]--;
            for (int i = count - 1; i >= 0; i--) sb.Append(letters[i]);
        }
        if (magnitude < 0) sb.Append("ᵗʰ");
    }
}

public static partial class CommonUtil
{
    /// <summary>Ends the application.</summary>
    public static void Exit() => Host.Current.App.RequestQuit();

    /// <summary>True when the device reports any internet reachability.</summary>
    public static bool ConnectingInternet() =>
        Host.Current.App.InternetReachability != InternetReachability.NotReachable;
}
