/*
 * Switches both the formatting culture and the UI culture to a named one, keeping the old pair for
 * Dispose; dispose it on the thread that created it, and nested scopes in reverse order.
 */
using System.Globalization;

namespace Moxaro.Game.Tests.Foundation;

/// <summary>Sets the current culture of the test thread and restores it on dispose.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous;
    private readonly CultureInfo _previousUi;

    public CultureScope(string name)
    {
        _previous = CultureInfo.CurrentCulture;
        _previousUi = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _previous;
        CultureInfo.CurrentUICulture = _previousUi;
    }
}
