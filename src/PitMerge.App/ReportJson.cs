using System.Text.Json.Serialization;

namespace PitMerge.App;

/// <summary>
/// The JSON shapes of the --stats and --layout files, generated at build time so that the reports
/// need no run-time reflection (a native build has none to spare). The documents are dictionaries of
/// boxed values: every kind of value they hold is listed here, or writing it fails.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(List<object>))]
[JsonSerializable(typeof(Dictionary<string, double>))]
[JsonSerializable(typeof(SortedDictionary<string, double>))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
sealed partial class ReportJson : JsonSerializerContext;
