using System.Text.Json.Serialization;

namespace Moxaro.Game.Foundation;

/// <summary>The compiled reader of the configuration tables: public fields, names as written, no comments or trailing commas.</summary>
/// <remarks>Reading the tables through reflection cost the first screen about 30 ms of metadata and accessor set-up.</remarks>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow, AllowTrailingCommas = false)]
[JsonSerializable(typeof(GameConfigManager))]
internal sealed partial class GameConfigJson : JsonSerializerContext;
