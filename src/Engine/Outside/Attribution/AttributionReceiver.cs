using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Outside;

/// <summary>The attribution SDK's receiver object, shipped as the built-in template "Adjust": an empty node the SDK's callbacks are addressed to.</summary>
public static class AttributionReceiver
{
    /// <summary>The template's name, which is also the name the SDK's callbacks are registered under.</summary>
    public const string TemplateName = "Adjust";

    /// <summary>Registers the template with the built-in resources.</summary>
    public static void Register() => Resources.Register(TemplateName, () => SceneManager.CreateTemplate(TemplateName));
}
