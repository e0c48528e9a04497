using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The outcome of a social-login operation: the plug-in's id, the player (or null) and the error (0 is success).</summary>
public delegate void UserLoginCallback(string pluginId, UserInfo? userInfo, SDKError? error);
