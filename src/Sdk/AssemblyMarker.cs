/*
 * Gives this assembly an empty internal type that typeof can name; nothing runs.
 */
namespace Moxaro.Sdk;
internal static class AssemblyMarker { }
