using System.Globalization;

namespace Moxaro.App;

/// <summary>Command-line options of the executable.</summary>
public sealed record AppOptions
{
    /// <summary>Run this many frames, then quit; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Write a PNG of the last frame here.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Debug mode (bit 4 of the start-up bit set).</summary>
    public bool Debug { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>Put this many pairs straight into the play instead of starting a level; 0 leaves the play to the level controller.</summary>
    public int Pile { get; init; }

    /// <summary>Play this level as soon as the game has started; 0 plays the saved level while no screens are attached.</summary>
    public int Level { get; init; }

    /// <summary>Drag the pieces into the tray with a scripted finger, pair after pair.</summary>
    public bool Demo { get; init; }

    /// <summary>Lay every object out in rows, drawn only.</summary>
    public bool Gallery { get; init; }

    /// <summary>Show a page of the UI widgets and every sprite instead of the game.</summary>
    public bool UiGallery { get; init; }

    /// <summary>The first screen: "home" opens the home screen, "catchup" the home screen after a won level, "shop", "flashgift", "noads", "piggy" and "debug" that window over the home screen; none leaves it to the game.</summary>
    public string? Scene { get; init; }

    /// <summary>The home screen's panel to show (0 bank, 1 start, 2 shop, 3 combo); for the "debug" scene, 0 opens the level tools instead of the physics page.</summary>
    public int Panel { get; init; } = 1;

    /// <summary>Show one play screen for a picture: "level", "dialog" (with <see cref="ShotArg"/> 0-9), "lose", "reward", "debug" (with <see cref="ShotArg"/> 0-3, in debug mode), "lids" (the tray's lids open on a pair), "combo" (combo lines), "coins" (the coin flight home after a win, with the "catchup" scene) or "ad" (a rewarded ad; in debug mode after a win through the debug panel); none runs the game.</summary>
    public string? Shot { get; init; }

    /// <summary>The dialog type of the "dialog" shot; for the "debug" shot the panel's action: 0 none, 1 win, 2 lose, 3 automatic play.</summary>
    public int ShotArg { get; init; }

    /// <summary>An address reported as the link the application was opened through, once the start-up has run.</summary>
    public string? DeepLink { get; init; }

    /// <summary>Parses the arguments; an error text when they are wrong.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var debugEnv = env("MOXARO_DEBUG");
        var o = new AppOptions { Debug = debugEnv is "1" or "true" or "True" or "yes" };
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0) return (null, "--frames needs a whole number of frames");
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) return (null, "--screenshot needs a file path");
                    // Checked now rather than after the run: the picture is written only at its end.
                    var folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return (null, $"--screenshot: the folder '{folder}' does not exist");
                    o = o with { Screenshot = path };
                    break;
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(size[1], CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64)
                        return (null, "--size needs WIDTHxHEIGHT, at least 64x64");
                    o = o with { Width = w, Height = h };
                    break;
                case "--pile":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pairs) || pairs < 1) return (null, "--pile needs a number of pairs");
                    o = o with { Pile = pairs };
                    break;
                case "--level":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1) return (null, "--level needs a level id");
                    o = o with { Level = level };
                    break;
                case "--demo":
                    o = o with { Demo = true };
                    break;
                case "--gallery":
                    o = o with { Gallery = true };
                    break;
                case "--ui-gallery":
                    o = o with { UiGallery = true };
                    break;
                case "--scene":
                    var scene = Next();
                    if (scene is not ("home" or "catchup" or "shop" or "flashgift" or "noads" or "piggy" or "debug"))
                        return (null, "--scene needs home, catchup, shop, flashgift, noads, piggy or debug");
                    o = o with { Scene = scene };
                    break;
                case "--panel":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var panel) || panel is < 0 or > 3) return (null, "--panel needs 0 to 3");
                    o = o with { Panel = panel };
                    break;
                case "--shot":
                    var shot = Next();
                    if (shot is not ("level" or "dialog" or "lose" or "reward" or "debug" or "lids" or "combo" or "coins" or "ad")) return (null, "--shot needs level, dialog N, lose, reward, debug N, lids, combo, coins or ad");
                    o = o with { Shot = shot };
                    if (shot == "dialog")
                    {
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var dialog) || dialog is < 0 or > 9) return (null, "--shot dialog needs a type 0 to 9");
                        o = o with { ShotArg = dialog };
                    }
                    else if (shot == "debug")
                    {
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var action) || action is < 0 or > 3) return (null, "--shot debug needs an action 0 to 3");
                        // The debug panel is up only in debug mode.
                        o = o with { ShotArg = action, Debug = true };
                    }
                    break;
                case "--deeplink":
                    var link = Next();
                    if (string.IsNullOrWhiteSpace(link)) return (null, "--deeplink needs an address");
                    o = o with { DeepLink = link };
                    break;
                case "--help":
                case "-h":
                    return (null, null);
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        // The debug panel exists only in debug mode; without it the scene would quietly be the home screen.
        if (o.Scene == "debug" && !o.Debug) return (null, "--scene debug needs debug mode: add --debug (or set MOXARO_DEBUG=1)");
        if (o.Screenshot != null && o.Headless) return (null, "--screenshot needs the window: --headless draws nothing");
        return (o, null);
    }

    /// <summary>The usage text: every option and every value it takes.</summary>
    public const string Usage = """
        usage: Moxaro [options]
          --help, -h              show this text
          --frames N              run N frames, then quit (0: until the window closes)
          --screenshot FILE.png   write a picture of the last frame (with --shot ad: of the ad on screen);
                                  the folder must exist
          --size WxH              window size in pixels (default 540x960, at least 64x64)
          --headless              run without a window
          --debug                 debug mode (also MOXARO_DEBUG=1)
        Bare play, without the level screen:
          --level ID              play level ID (the tutorial is 10001, then 10002, ...)
          --pile PAIRS            drop PAIRS pairs of objects on the table
          --gallery               lay every object out in rows
          --demo                  a scripted finger drags the pieces into the tray, pair by pair
        Other pages:
          --ui-gallery            a page of the UI widgets and every sprite
          --scene NAME            start on a screen: home, catchup (home after a won level),
                                  shop, flashgift, noads, piggy, or debug (needs --debug)
          --panel N               the home screen's panel: 0 bank, 1 start (default), 2 shop, 3 combo;
                                  with --scene debug, 0 opens the level tools
          --shot NAME             one play screen for a picture:
                                    level                    the level screen part way through a level
                                    dialog N                 a dialog over it: 0 settings, 1 win, 2 lose, 3 pause,
                                                             4 get energy, 5 get coins, 6 get match, 7 get time,
                                                             8 rate us, 9 info
                                    lose                     the lose window
                                    reward                   a reward list with three previews
                                    debug N                  the debug panel after an action: 0 none, 1 win, 2 lose,
                                                             3 automatic play (turns debug mode on)
                                    lids                     the tray's lids open on a pair
                                    combo                    the combo lines to an automatic pair
                                    coins                    the coin flight home after a win (with --scene catchup)
                                    ad                       a rewarded ad from the coin offer over the level; with --debug
                                                             the level (10004 unless --level says) is won through the
                                                             debug panel and the win dialog's ad adds to its stars; the
                                                             picture is taken while the ad shows, the run ends once the
                                                             reward is in, and the exit code is 1 when no ad showed
        Host:
          --deeplink ADDRESS      report ADDRESS as the link the game was opened through, once it has started
        """;
}
