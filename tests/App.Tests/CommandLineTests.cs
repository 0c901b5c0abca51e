/*
 * Calls CommandLine.Parse in-process with argument arrays and compares either the properties of
 * the options it returns or the message of the UsageException it throws. The tests need no order
 * among themselves. Accepted input is checked by value; refused input is checked by a fragment of
 * the message, so rewording an error breaks the table of cases below. The last test also changes
 * the XDG_DATA_HOME environment variable, which the whole process shares, and puts it back when
 * done.
 */
namespace Torvane.App.Tests;

/// <summary>The option table read in-process: values, forms and the checks across options.</summary>
public class CommandLineTests
{
    [Fact]
    public void No_options_give_the_desktop_defaults()
    {
        var o = CommandLine.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("SplashScene", o.Scene);
        Assert.Equal(GameEnum.ControllerType.Keyboard, o.Controller);
        // Only the ending is compared, because the folder before it depends on the environment and
        // on the user's home.
        Assert.EndsWith("torvane", o.DataDirectory);
        Assert.False(o.Trailer); // the recording keys are off unless asked for
        Assert.False(o.NoAntialias); // edges are smoothed unless asked otherwise
        Assert.True(CommandLine.Parse(["--no-antialias"]).NoAntialias);
    }

    [Fact]
    public void Trailer_recording_is_a_switch_named_in_the_help()
    {
        Assert.True(CommandLine.Parse(["--trailer"]).Trailer);
        // A switch refuses an attached value outright, so "--trailer=yes" throws instead of
        // counting as on.
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--trailer=yes"]));
        Assert.Contains("--trailer", CommandLine.Usage());
    }

    [Fact]
    public void Values_can_follow_the_option_or_an_equals_sign()
    {
        // Both forms are mixed in one call, so a value taken from the next argument must not
        // swallow the option after it: "12" belongs to --frames and "--scene=menu" is still read
        // as an option.
        var o = CommandLine.Parse(["--size=1920x1080", "--frames", "12", "--scene=menu", "--report", "out/r.json"]);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(12, o.Frames);
        Assert.Equal("menu", o.Scene);
        Assert.Equal("out/r.json", o.ReportPath);
        // The equals sign is the way to pass a value that itself begins with dashes; as a separate
        // argument, the table below expects "--screenshot --fullscreen" to be refused for lacking
        // a value.
        Assert.Equal("--odd-name.png", CommandLine.Parse(["--screenshot=--odd-name.png"]).ScreenshotPath);
    }

    /// <summary>
    /// The upper-case row pins that names are matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("keyboard", GameEnum.ControllerType.Keyboard)]
    [InlineData("mobile", GameEnum.ControllerType.Mobile)]
    [InlineData("emulator", GameEnum.ControllerType.BlueStack)]
    [InlineData("MOBILE", GameEnum.ControllerType.Mobile)]
    public void Controller_names_map_to_the_game_controller_types(string name, GameEnum.ControllerType expected) =>
        Assert.Equal(expected, CommandLine.Parse(["--controller", name]).Controller);

    /// <summary>
    /// A null error marks arguments that must be accepted. The first two rows show what gives a
    /// headless run its end: a frame count or an input script.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "5" }, null)]
    [InlineData(new[] { "--headless", "--input-script", "s.txt" }, null)]
    [InlineData(new[] { "--headless" }, "--headless needs an end")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--headless", "--frames", "5", "--fullscreen" }, "--fullscreen needs a window")]
    [InlineData(new[] { "--headless", "--frames", "5", "--no-antialias" }, "--no-antialias needs a window")]
    [InlineData(new[] { "--frames", "0" }, "--frames: '0'")]
    [InlineData(new[] { "--frames", "1e3" }, "--frames: '1e3'")]
    [InlineData(new[] { "--size", "1280" }, "--size: '1280'")]
    [InlineData(new[] { "--size", "1280x-5" }, "--size: '1280x-5'")]
    [InlineData(new[] { "--size", "99999x720" }, "--size: '99999x720'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a value")]
    [InlineData(new[] { "--fullscreen=yes" }, "--fullscreen takes no value")]
    [InlineData(new[] { "showcase" }, "unexpected argument 'showcase'")]
    [InlineData(new[] { "--screenshot", "--fullscreen" }, "--screenshot needs a value (FILE)")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot: 'shot.jpg' must be a .png file")]
    [InlineData(new[] { "--headless", "--frames", "5", "--autoplay" }, null)]
    [InlineData(new[] { "--autoplay", "--controller", "mobile" }, "--autoplay plays with the keyboard and mouse")]
    [InlineData(new[] { "--autoplay", "--controller", "emulator" }, "--autoplay plays with the keyboard and mouse")]
    [InlineData(new[] { "--autoplay=yes" }, "--autoplay takes no value")]
    public void Options_are_checked_alone_and_together(string[] args, string? error)
    {
        // There is nothing to assert here: an exception from Parse fails the test by itself.
        if (error == null) { CommandLine.Parse(args); return; }
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void Help_wins_over_options_that_would_not_run()
    {
        // On its own, --headless is refused for having no end, so a normal return here shows that
        // --help skips the checks across options.
        var o = CommandLine.Parse(["--headless", "--help"]);
        Assert.True(o.Help);
        var usage = CommandLine.Usage();
        // The list is kept by hand, so a new option is covered only once its name is added here.
        foreach (var name in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--size", "--fullscreen", "--scene", "--input-script", "--report", "--controller" })
            Assert.Contains(name, usage);
    }

    [Fact]
    public void The_data_folder_follows_XDG_DATA_HOME_when_it_is_absolute()
    {
        // This may be null when the variable is unset; passing null back in the finally block
        // removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg-data");
            Assert.Equal(Path.Combine("/srv/xdg-data", "torvane"), CommandLine.DefaultDataDirectory());
            // A relative value is not a valid XDG base folder; the home default applies.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/data");
            // The second call must read the variable afresh; a result remembered from the first
            // would still name /srv/xdg-data.
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "torvane"), CommandLine.DefaultDataDirectory());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}
