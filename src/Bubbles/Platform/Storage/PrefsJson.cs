using System.Text.Json.Serialization;

namespace Bubbles.Platform.Storage;

/// <summary>
/// The file's shape, serialized by generated code: no reflection, so the trimmed native build
/// reads and writes it exactly as the JIT build does.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PrefsJson : JsonSerializerContext;
