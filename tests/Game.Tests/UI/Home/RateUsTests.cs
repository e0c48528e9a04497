/*
 * Checks the rating prompt at two levels: RateUs.IsDue as a plain table of times, then the whole
 * path through the GameProxy hooks with a movable clock. RateUs.Initialize must run before the
 * hooks are called. RateUs keeps static state, so it is reset before and after each test.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.Tests.Play;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Home;

/// <summary>When the rating prompt is due, and what rating does.</summary>
public sealed class RateUsTests : IDisposable
{
    /// <summary>
    /// In milliseconds, the unit of the times given to IsDue.
    /// </summary>
    private const long Hour = 3_600_000;
    /// <summary>
    /// The present moment in the table; the offsets are counted from it.
    /// </summary>
    private const long T0 = 1_700_000_000_000;

    public RateUsTests() => RateUs.ResetForTests();

    public void Dispose() => RateUs.ResetForTests();

    /// <summary>
    /// An offset of 0 is passed on as a plain 0, meaning no earlier prompt or no next time, and not
    /// as T0. A prompt is due once the last one is more than a day away in either direction, so a
    /// clock set back by 25 hours does not block it.
    /// </summary>
    [Theory]
    [InlineData(false, 10005, 0L, 0L, true)]
    [InlineData(false, 10004, 0L, 0L, false)] // below the first level
    [InlineData(true, 10020, 0L, 0L, false)] // rated: never again
    [InlineData(false, 10005, -23 * Hour, 0L, false)]
    [InlineData(false, 10005, -25 * Hour, 0L, true)]
    [InlineData(false, 10005, 23 * Hour, 0L, false)] // clock set back before the last prompt
    [InlineData(false, 10005, 25 * Hour, 0L, true)]
    [InlineData(false, 10005, -25 * Hour, Hour, false)] // not before the next allowed time
    public void Due_table(bool rated, int level, long lastOffset, long nextOffset, bool due) =>
        Assert.Equal(due, RateUs.IsDue(rated, level, 10005, lastOffset == 0 ? 0 : T0 + lastOffset, nextOffset == 0 ? 0 : T0 + nextOffset, T0));

    /// <summary>
    /// Replace returns the text unchanged if the fragment is not found, so this must match the
    /// fixture's entry exactly.
    /// </summary>
    private static string Config => Fixture.Config.Replace("""{"id": 1, "value": "10001"}""", """{"id": 1, "value": "10001"}, {"id": 152, "value": "10005"}""");

    [Fact]
    public void The_prompt_shows_once_a_day_and_rating_ends_it_and_opens_the_store()
    {
        using var scope = new LevelScope(Config).Boot(LevelScope.SavedRecord(10005));
        var opened = new List<string>();
        RateUs.Initialize();
        RateUs.openUrl = url =>
        {
            opened.Add(url);
            return false; // the opener fails: logged, nothing else changes
        };
        RateUs.SetStoreUrl("https://example.org/app?id=game");

        // Two calls in a row and one 23 hours later give a single dialog 8. The next 2 hours bring
        // the gap to 25, and a second one opens.
        GameProxy.onPopRateUs!();
        GameProxy.onPopRateUs();
        scope.Clock.Advance(TimeSpan.FromHours(23));
        GameProxy.onPopRateUs();
        Assert.Equal(new[] { 8 }, scope.Shell.Dialogs);
        scope.Clock.Advance(TimeSpan.FromHours(2));
        GameProxy.onPopRateUs();
        Assert.Equal(new[] { 8, 8 }, scope.Shell.Dialogs);

        // The save is marked as rated although the opener returned false, and 48 hours later no
        // third dialog appears.
        GameProxy.onRateUs!();
        Assert.True(SaveManager.rated);
        Assert.Equal(new[] { "https://example.org/app?id=game" }, opened);
        scope.Clock.Advance(TimeSpan.FromHours(48));
        GameProxy.onPopRateUs();
        Assert.Equal(2, scope.Shell.Dialogs.Count);
    }

    /// <summary>
    /// SafeUrl returns null for anything but an https address, including empty text and text that
    /// is no address.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app?id=game", true)]
    [InlineData("http://example.org/app", false)]
    [InlineData("market://details?id=game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("not a link", false)]
    public void Only_https_store_links_are_opened(string url, bool opens) => Assert.Equal(opens, RateUsSettings.SafeUrl(url) != null);
}
