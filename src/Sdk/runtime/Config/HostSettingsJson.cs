using System.Text.Json.Serialization;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Asset.Products;
using ZorvikU3DSDK.Util;

namespace ZorvikU3DSDK;

/// <summary>Compiled readers of the host's settings objects, with the loader's rules: public fields, enums by name, no unknown names.</summary>
/// <remarks>Reading them through reflection costs the start-up tens of milliseconds; a type missing here is still read through reflection.</remarks>
[JsonSourceGenerationOptions(IncludeFields = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, UseStringEnumConverter = true)]
[JsonSerializable(typeof(ConfigurationController))]
[JsonSerializable(typeof(DebugConfigController))]
[JsonSerializable(typeof(HostKeySettings))]
[JsonSerializable(typeof(PluginSettings))]
[JsonSerializable(typeof(AssetConfigController))]
[JsonSerializable(typeof(AssetConfigPrototype))]
[JsonSerializable(typeof(OutsideAssetConfigController))]
[JsonSerializable(typeof(OstleyConfigController))]
[JsonSerializable(typeof(KeldorGameConfigController))]
[JsonSerializable(typeof(LumaroConfigController))]
internal sealed partial class HostSettingsJson : JsonSerializerContext;
