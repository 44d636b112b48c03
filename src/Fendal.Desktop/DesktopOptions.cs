/*
 * Turns the program's argument list into an immutable options record, or into null with one line
 * of error text. Parse starts from a record holding the defaults and walks the arguments once from
 * left to right, replacing it with a changed copy for each option it accepts. TryValue fetches the
 * argument after an option and moves Parse's index past it; TryParseSize splits and range-checks a
 * window size. The first bad argument ends the walk, so a caller gets a complete record or none.
 * Options are not checked against one another here.
 */
using System.Globalization;

namespace Fendal.Desktop;

/// <summary>The command line of the desktop program.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// The defaults quoted in this text (10, 3 and 540x960) are written by hand, so a change to a
    /// property's initial value has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Fendal [options]
          --headless         run the game without a window
          --seconds N        headless: run N seconds of game time, then exit (default 10)
          --fast             headless: do not pace frames to the wall clock
          --report-progress  headless: print the game time and the player's gold every 0.25 s of game time
          --seed N           seed of the game's random numbers
          --data DIR         keep the player's data in DIR instead of the user's data folder
          --no-server        do not start the embedded game server
          --screenshot PATH  window: save the window as a PNG after --screenshot-after seconds, then exit
          --screenshot-after N  seconds of game time before the screenshot (default 3)
          --size WxH         window: its starting size in pixels (default 540x960, smaller where the screen is)
          --show-ad N        show an advertisement of kind N (1 video, 2 interstitial, 4 splash) a second after start
          --open-form NAME   open a screen once the game is up; numbers after colons are its data
                             (OfflineForm:120, UpgradeSuccessForm:4:300); Stage:box, merge, guide2, guide3,
                             quickbuy-short or settings (optionally @seconds) plays a moment for a screenshot
          --version          show the game's version
          --help             show this text
        """;

    /// <summary>
    /// Both side limits are inclusive, and the --size error message prints them from these
    /// constants.
    /// </summary>
    private const int MinWindowSide = 64;

    // Beyond this the back buffer no longer fits GPU texture limits.
    private const int MaxWindowSide = 8192;

    public bool Headless { get; init; }

    public double Seconds { get; init; } = 10;

    public bool Fast { get; init; }

    /// <summary>Headless: a "progress t=… gold=…" line on the output every quarter second of game time, for kill tests.</summary>
    public bool ReportProgress { get; init; }

    /// <summary>
    /// Null means no seed was given, which keeps an explicit "--seed 0" distinguishable.
    /// </summary>
    public int? Seed { get; init; }

    public string? DataFolder { get; init; }

    public bool NoServer { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    public string? ScreenshotPath { get; init; }

    public double ScreenshotAfter { get; init; } = 3;

    /// <summary>The window's starting width in pixels.</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>The window's starting height in pixels.</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>Whether --size named the window's size; otherwise the default is fitted to the screen.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>A screen to open once the game reaches its main procedure ("--open-form SettingForm", "--open-form OfflineForm:120", "--open-form UpgradeSuccessForm:4:300").</summary>
    public string? OpenForm { get; init; }

    /// <summary>An advertisement kind to show shortly after start ("--show-ad 1"), for screenshots and trials.</summary>
    public int? ShowAd { get; init; }

    /// <summary>Reads the arguments; on a bad one returns null and the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        // Stays empty on success; a null result is what signals failure.
        error = string.Empty;
        var options = new DesktopOptions();
        // The index also moves inside TryValue, so a value is not read again as an option. With
        // "--seed 5 --fast", i is 0 at --seed, TryValue moves it to 1, and the loop's own step
        // lands on --fast at 2.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Matching is exact and case-sensitive, and a value must be a separate argument:
            // "--seconds=5" ends in the default case.
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--fast":
                    options = options with { Fast = true };
                    break;
                case "--report-progress":
                    options = options with { ReportProgress = true };
                    break;
                case "--no-server":
                    options = options with { NoServer = true };
                    break;
                // Parsing goes on after this, so a bad argument later in the line still gives an
                // error instead of the help.
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                case "--version":
                    options = options with { Version = true };
                    break;
                case "--seconds":
                    // The invariant culture makes "0.5" read the same on every system. The finite
                    // test is needed because TryParse accepts "NaN" and "Infinity", and NaN would
                    // slip past the test for negatives, since NaN < 0 is false.
                    if (!TryValue(args, ref i, out var secondsText)
                        || !double.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                        || !double.IsFinite(seconds) || seconds < 0)
                    {
                        error = "--seconds needs a number of seconds, 0 or more.";
                        return null;
                    }

                    options = options with { Seconds = seconds };
                    break;
                case "--seed":
                    // A negative seed is accepted; a number outside the int range, such as
                    // 3000000000, fails to parse and gets the same error as text.
                    if (!TryValue(args, ref i, out var seedText)
                        || !int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number.";
                        return null;
                    }

                    options = options with { Seed = seed };
                    break;
                case "--open-form":
                    // Only a missing or blank name is refused here; whether such a screen exists
                    // is not checked at this point.
                    if (!TryValue(args, ref i, out var form) || string.IsNullOrWhiteSpace(form))
                    {
                        error = "--open-form needs a screen name.";
                        return null;
                    }

                    options = options with { OpenForm = form };
                    break;
                case "--show-ad":
                    if (!TryValue(args, ref i, out var adText)
                        || !int.TryParse(adText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var adKind)
                        || adKind is not (1 or 2 or 4))
                    {
                        error = "--show-ad needs an advertisement kind: 1, 2 or 4.";
                        return null;
                    }

                    options = options with { ShowAd = adKind };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, out var shot) || string.IsNullOrWhiteSpace(shot))
                    {
                        error = "--screenshot needs a file path.";
                        return null;
                    }

                    options = options with { ScreenshotPath = shot };
                    break;
                case "--screenshot-after":
                    if (!TryValue(args, ref i, out var afterText)
                        || !double.TryParse(afterText, NumberStyles.Float, CultureInfo.InvariantCulture, out var after)
                        || !double.IsFinite(after) || after < 0)
                    {
                        error = "--screenshot-after needs a number of seconds, 0 or more.";
                        return null;
                    }

                    options = options with { ScreenshotAfter = after };
                    break;
                case "--size":
                    if (!TryValue(args, ref i, out var sizeText) || !TryParseSize(sizeText, out var width, out var height))
                    {
                        error = $"--size needs a window size as WxH, each side {MinWindowSide} to {MaxWindowSide} pixels (e.g. 1280x720).";
                        return null;
                    }

                    // SizeGiven is set even for "--size 540x960", so a size asked for stays
                    // distinct from the equal default.
                    options = options with { WindowWidth = width, WindowHeight = height, SizeGiven = true };
                    break;
                case "--data":
                    if (!TryValue(args, ref i, out var folder) || string.IsNullOrWhiteSpace(folder))
                    {
                        error = "--data needs a folder.";
                        return null;
                    }

                    options = options with { DataFolder = folder };
                    break;
                // Stray values end here too: in "--fast 5" the 5 is reported as an unknown option.
                default:
                    error = $"Unknown option '{arg}'.";
                    return null;
            }
        }

        return options;
    }

    /// <summary>
    /// For "1280x720" the separator is at index 4, giving 1280 and 720. The out values mean
    /// something only when the result is true, as a failed range check leaves the parsed numbers in
    /// them.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = 0;
        height = 0;
        var cross = text.IndexOfAny(['x', 'X']);
        // Above 0 rules out both a missing separator (-1) and an empty width (0).
        // NumberStyles.None admits digits only, so signs and spaces fail, and so does
        // "1280x720x2", whose height part would be "720x2".
        return cross > 0
            && int.TryParse(text.AsSpan(0, cross), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(cross + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinWindowSide and <= MaxWindowSide
            && height is >= MinWindowSide and <= MaxWindowSide;
    }

    /// <summary>
    /// Takes the next argument as it stands, even one that begins with a dash, which lets "--seed
    /// -5" work. When nothing follows, the index stays where it is and the caller reports the
    /// error.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, out string value)
    {
        if (i + 1 < args.Count)
        {
            value = args[++i];
            return true;
        }

        value = string.Empty;
        return false;
    }
}
