using System.Text.Json;
using System.Text.Json.Serialization;
using Ballotix.Game.Map;

namespace Ballotix.Game.Content;

/// <summary>Readers for the content files, generated at build time.</summary>
// A reflection-built reader spends most of a short-lived worker's content load building
// itself before it reads a byte; the generated one is ready at once and reads the same.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MapData))]
[JsonSerializable(typeof(Shell.CardDataLocalizationWrapper))]
internal sealed partial class ContentJson : JsonSerializerContext;
