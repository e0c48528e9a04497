/*
 * Holds only an empty static class, without state or behaviour.
 */
namespace Moxaro.Game;
internal static class AssemblyMarker { }
