using System.Text.Json.Serialization;

namespace PitMerge.Game.State;

/// <summary>The stored list of waiting parts (a JSON array of ids), read and written without run-time reflection.</summary>
[JsonSerializable(typeof(string?[]))]
sealed partial class WaitPartsJson : JsonSerializerContext;
