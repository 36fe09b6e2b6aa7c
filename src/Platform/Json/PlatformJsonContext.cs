using System.Text.Json.Serialization;

namespace Brelmont.Platform.Json;

/// <summary>
/// The types the platform hands to the serializer, with their metadata made at build time: the reflection
/// resolver costs a tenth of a second of start-up to build its own. Default options, so what is written and
/// read stays as the reflection serializer had it.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class PlatformJsonContext : JsonSerializerContext;
