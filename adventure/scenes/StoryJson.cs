using System.Text.Json.Serialization;

namespace vantor.LumoAvgEngine.scenes;

/// <summary>The JSON shapes the player reads and writes, generated at build time (no reflection in the native build).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(StorySave))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StoryJson : JsonSerializerContext;
