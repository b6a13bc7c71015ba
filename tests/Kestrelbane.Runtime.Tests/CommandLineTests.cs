/*
 * Checks how CommandLine turns arguments into options, errors and help text, and how it strips
 * options from a list of arguments. Most tests are tables: a row's line is split at spaces,
 * parsed, and compared with an expected result. Describe flattens a successful parse into one
 * string, so a row for one option also shows that the others kept their defaults. Options supplied
 * by a game go in as a separate list, and are unknown to the parser without it.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

// In the host collection: the allocation tests count process-wide collections, so nothing else may
// allocate beside them.
[Collection("host")]
public class CommandLineTests
{
    /// <summary>
    /// Marks what was given as well as what was set: frames shows a number only if FramesGiven, and
    /// a screen size given on the line gets a trailing "!". A missing seed or script prints as "-".
    /// Numbers are formatted with the invariant culture where the method asks for it, so the text
    /// does not depend on the machine's settings.
    /// </summary>
    private static string Describe(CommandLine c)
    {
        var o = c.Options;
        return $"help={c.Help} headless={c.Headless} frames={(c.FramesGiven ? o.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-")} " +
               $"screen={o.ScreenWidth}x{o.ScreenHeight}{(o.ScreenSizeGiven ? "!" : "")} seed={o.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} " +
               $"scene={o.SceneName} script={c.ScriptPath ?? "-"} safe={o.SafeInsets.Left},{o.SafeInsets.Top},{o.SafeInsets.Right},{o.SafeInsets.Bottom}";
    }

    [Theory]
    [InlineData("", "help=False headless=False frames=- screen=540x960 seed=- scene=Main script=- safe=0,0,0,0")]
    [InlineData("--help", "help=True headless=False frames=- screen=540x960 seed=- scene=Main script=- safe=0,0,0,0")]
    [InlineData("-h", "help=True headless=False frames=- screen=540x960 seed=- scene=Main script=- safe=0,0,0,0")]
    [InlineData("--headless --frames 120", "help=False headless=True frames=120 screen=540x960 seed=- scene=Main script=- safe=0,0,0,0")]
    [InlineData("--frames=0", "help=False headless=False frames=0 screen=540x960 seed=- scene=Main script=- safe=0,0,0,0")]
    [InlineData("--screen 1080x1920 --seed 42", "help=False headless=False frames=- screen=1080x1920! seed=42 scene=Main script=- safe=0,0,0,0")]
    [InlineData("--scene Other_1 --script run.txt", "help=False headless=False frames=- screen=540x960 seed=- scene=Other_1 script=run.txt safe=0,0,0,0")]
    [InlineData("--safe-area 0,40,0,20", "help=False headless=False frames=- screen=540x960 seed=- scene=Main script=- safe=0,40,0,20")]
    [InlineData("--safe-area 10,0,10,0 --screen 100x200", "help=False headless=False frames=- screen=100x200! seed=- scene=Main script=- safe=10,0,10,0")]
    public void Good_command_lines(string line, string expected)
    {
        // Removing empty entries matters for the first row: splitting an empty string would
        // otherwise yield one empty argument instead of none.
        var c = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Null(c.Error);
        Assert.Equal(expected, Describe(c));
    }

    /// <summary>
    /// A following option does not count as a value, so "--frames --headless" reports a missing
    /// value, yet "-3" is taken as a value and then refused as a number. The 0,500,0,460 insets
    /// fail because 500 + 460 uses up all 960 pixels of the default height.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value (N)")]
    [InlineData("--frames --headless", "--frames needs a value (N)")]
    [InlineData("--frames -3", "--frames: '-3' is not a whole number")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a whole number")]
    [InlineData("--seed x", "--seed: 'x' is not a whole number")]
    [InlineData("--screen 540", "--screen: '540' is not a size")]
    [InlineData("--screen 0x960", "--screen: '0x960' is not a size")]
    [InlineData("--screen 540x99999", "--screen: '540x99999' is not a size")]
    [InlineData("--scene ../../etc/x", "--scene: '../../etc/x' is not a scene name")]
    [InlineData("--safe-area 1,2,3", "--safe-area: '1,2,3' is not four whole numbers")]
    [InlineData("--safe-area 1,-2,3,4", "--safe-area: '1,-2,3,4' is not four whole numbers")]
    [InlineData("--safe-area 0,500,0,460", "--safe-area: insets 0,500,0,460 leave nothing of a 540x960 screen")]
    [InlineData("--record", "--record needs a value (FILE)")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--play 3", "unknown option '--play'")]
    public void Bad_command_lines_name_the_argument(string line, string error)
    {
        var c = CommandLine.Parse(line.Split(' '));
        Assert.NotNull(c.Error);
        // Only the start is compared, so a message may go on after the part that names the
        // argument.
        Assert.StartsWith(error, c.Error);
    }

    [Theory]
    [InlineData("--check-data", true, null)]
    [InlineData("--check-data some/Resources", true, "some/Resources")]
    [InlineData("--check-data=some/Resources", true, "some/Resources")]
    [InlineData("--check-data --headless", true, null)] // the folder is optional: an option after it is not one
    [InlineData("--headless", false, null)]
    public void Check_data_takes_an_optional_folder(string line, bool check, string? folder)
    {
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Null(c.Error);
        Assert.Equal((check, folder), (c.CheckData, c.CheckDataFolder));
    }

    [Fact]
    public void Data_dir_becomes_a_full_path()
    {
        // A relative folder is resolved against the working directory, which is the same for the
        // parser and for the expected value.
        var c = CommandLine.Parse(["--data-dir", "some/dir"]);
        Assert.Equal(Path.GetFullPath("some/dir"), c.Options.DataDirectory);
    }

    [Fact]
    public void A_game_option_gets_its_value_and_its_error_is_prefixed_with_its_name()
    {
        int? got = null;
        // The callback is the option's contract: it stores the value itself and returns null to
        // accept it, or a message to refuse it. The parser puts the option's name in front of that
        // message.
        var opt = new CommandLineOption("--level", "N", "a level", v =>
        {
            if (!int.TryParse(v, out int n)) return $"'{v}' is not a number";
            got = n;
            return null;
        });
        var good = CommandLine.Parse(["--level", "7", "--headless"], [opt]);
        Assert.Null(good.Error);
        Assert.Equal(7, got);
        // Lists the game's own options that were given; the built-in --headless is absent.
        Assert.Equal(["--level"], good.GivenExtras);

        var bad = CommandLine.Parse(["--level=x"], [opt]);
        Assert.Equal("--level: 'x' is not a number", bad.Error);
        Assert.Contains("--level N", CommandLine.OptionsHelp([opt]));
    }

    [Theory]
    [InlineData("--record r.txt --play 3 --frames 300 --mode=hard", "--play 3 --mode=hard")]
    [InlineData("--headless --script=s.txt --seed 9 --screen 100x200 --safe-area 1,2,3,4", "--safe-area 1,2,3,4")]
    [InlineData("--help", "--help")]
    public void Without_drops_the_named_options_and_their_values(string line, string expected)
    {
        var play = new CommandLineOption("--play", "INDEX", "", _ => null);
        var mode = new CommandLineOption("--mode", "M", "", _ => null);
        // The game options are passed in so that their values can be told apart from other
        // arguments. In the first row --record and --frames go together with the argument after
        // them, while "--play 3" and "--mode=hard" stay whole. --headless takes no value, so only
        // that one argument is dropped.
        var kept = CommandLine.Without(line.Split(' '), ["--record", "--script", "--frames", "--headless", "--seed", "--screen"], [play, mode]);
        Assert.Equal(expected, string.Join(' ', kept));
    }
}
