using System.Text.Json.Serialization;

namespace Nubrix;

/// <summary>Compiled readers of the plug-in records, with the reader's rule of public fields.</summary>
/// <remarks>Reading them through reflection cost the hub's start-up about 15 ms; any other type is still read through reflection.</remarks>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AdmobConfigInfo))]
[JsonSerializable(typeof(AdjustConfigInfo))]
[JsonSerializable(typeof(AdColonyConfigInfo))]
[JsonSerializable(typeof(AudienceConfigInfo))]
[JsonSerializable(typeof(FirebaseConfigInfo))]
[JsonSerializable(typeof(FacebookConfigInfo))]
[JsonSerializable(typeof(ChartboostConfigInfo))]
[JsonSerializable(typeof(IronSourceConfigInfo))]
[JsonSerializable(typeof(UnityAdsConfigInfo))]
[JsonSerializable(typeof(OneSignalConfigInfo))]
[JsonSerializable(typeof(AppLovinConfigInfo))]
[JsonSerializable(typeof(MAXConfigInfo))]
internal sealed partial class PluginConfigJson : JsonSerializerContext;
