/*
 * Covers input scripts from text to effect. Parse and Load tests check what is refused, how the
 * error names and quotes the offending line, and the limits on time, file size and message length.
 * Playback tests run a parsed script in a headless host, where a KeyWatcher records what a
 * behaviour reads in each frame. The expected frame numbers follow from steps of 1/60 s, counted
 * from frame 0.
 */
using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Input;

public sealed class InputScriptTests : EngineTest
{
    [Theory]
    [InlineData("abc key_down W", "the time must be a number")]
    [InlineData("0,5 key_down W", "the time must be a number")]   // a decimal comma is not a time
    [InlineData("-1 key_down W", "the time must be a number of seconds, 0 or more")]
    [InlineData("NaN key_down W", "the time must be")]
    [InlineData("1e999 key_down W", "the time must be")]
    [InlineData("86400.5 key_down W", "the time must be at most 86400 seconds")] // past a day: the run would never end
    [InlineData("1e300 key_down W", "the time must be at most 86400 seconds")]
    [InlineData("0.5", "an event name must follow the time")]
    [InlineData("0.5 jump", "'jump' is not an event")]
    [InlineData("0.5 key_down", "'key_down' takes 1 argument")]
    [InlineData("0.5 key_down W S", "'key_down' takes 1 argument")]
    [InlineData("0.5 key_down NOPE", "'NOPE' is not a key name")]
    [InlineData("0.5 key_down A,B", "'A,B' is not a key name")]
    [InlineData("0.5 key_up 65", "'65' is not a key name")]
    [InlineData("0.5 key_down NONE", "'NONE' is not a key name")]
    [InlineData("0.5 mouse_move 10", "'mouse_move' takes 2 arguments")]
    [InlineData("0.5 mouse_move 10 abc", "'abc' is not a number")]
    [InlineData("0.5 mouse_move 10 Infinity", "'Infinity' is not a number")]
    [InlineData("0.5 mouse_down up", "'up' is not a mouse button")]
    [InlineData("0.5 wheel NaN", "'NaN' is not a number")]
    [InlineData("0.5 touch_down -1 10 10", "'-1' is not a touch id")]
    [InlineData("0.5 touch_down 1000 10 10", "'1000' is not a touch id")]
    [InlineData("0.5 touch_move 1 10", "'touch_move' takes 3 arguments")]
    [InlineData("0.5 touch_up", "'touch_up' takes 1 argument")]
    public void A_malformed_line_is_refused_with_its_line_number(string badLine, string why)
    {
        // The bad line comes fourth, after a comment and a blank line, so the reported number must
        // count lines that hold no event.
        var text = $"0 key_down W\n# a comment\n\n{badLine}   # trailing comment\n0.9 key_up W\n";
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "climb.input"));
        Assert.Equal(4, e.Line);
        Assert.StartsWith("climb.input:4: ", e.Message);
        Assert.Contains(why, e.Message);
        Assert.Contains(badLine, e.Message);
    }

    [Fact]
    public void An_event_at_exactly_one_day_is_accepted()
    {
        var script = InputScript.Parse("86400 key_down W\n");
        // The limit is inclusive: 86400 passes, while 86400.5 is refused. The duration is the time
        // of the last event.
        Assert.Equal(InputScript.MaxTime, script.Duration);
    }

    [Fact]
    public void An_error_quotes_at_most_200_characters_of_a_long_line()
    {
        // One unbroken word, so both the quoted line and the quoted key name would be huge if
        // either were left uncut. The bound below comes to 2 × 200 + 200 = 600 characters.
        var longLine = "0.5 key_down " + new string('Q', 5_000_000);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(longLine, "huge.input"));
        Assert.StartsWith("huge.input:1: ", e.Message);
        Assert.Contains("is not a key name", e.Message);
        // The line and the word are each cut to 200 characters: the message stays short however long the line.
        Assert.True(e.Message.Length < 2 * InputScript.MaxQuoted + 200, $"{e.Message.Length} characters");
        Assert.Contains("'0.5 key_down QQQ", e.Message);
        Assert.Contains("...'", e.Message);
    }

    [Theory]
    [InlineData("0.5 key_down \u001b[2J", "'\\x1b[2J' is not a key name")]  // a terminal escape
    [InlineData("0.5 jump\u0007", "'jump\\x07' is not an event")]          // the bell
    [InlineData("0.5 key_down W\u0000X", "'0.5 key_down W\\x00X'")]          // the whole line, quoted too
    public void Control_characters_in_a_quoted_line_are_escaped(string line, string quoted)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(line, "ctl.input"));
        Assert.Contains(quoted, e.Message);
        // Looks at the whole message, so a raw control character fails wherever it is quoted, in
        // the word or in the line.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        using var dir = new TempFolder();
        var path = dir.File("big.input");
        using (var f = new FileStream(path, FileMode.CreateNew))
            f.SetLength(InputScript.MaxFileBytes + 1); // sparse: nothing to parse would ever end well
        // The stream above is closed by now, so the file can be opened. It is one byte over the
        // limit, and the message must speak of its size, not of a line in it.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains("larger than 4 MiB", e.Message);

        // Just at the limit it is read (and its blank padding is no event).
        File.WriteAllText(path, "0.5 key_down W\n" + new string(' ', (int)InputScript.MaxFileBytes - 15));
        // The event line with its newline is 15 bytes, and the spaces fill the rest, which puts
        // the file exactly at the limit.
        Assert.Equal(InputScript.MaxFileBytes, new FileInfo(path).Length);
        Assert.Single(InputScript.Load(path).Events);
    }

    [Fact]
    public void A_missing_file_is_refused_by_name()
    {
        // The random name makes sure that no such file exists. The failure must arrive as the
        // script's own exception, with the path in it.
        var path = Path.Combine(Path.GetTempPath(), "torvane-no-such-" + Guid.NewGuid().ToString("N") + ".input");
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_line_endings_and_case_are_tolerated_and_events_sort_by_time()
    {
        // The 0.50 line stands first but sorts after both 0.25 lines. Events of equal time keep
        // their order in the text, which a press and release at one moment depend on. Both "space"
        // and "key_w" are accepted as key names.
        var script = InputScript.Parse("# warm-up\r\n\r\n0.50 KEY_DOWN space\r\n0.25 key_down key_w\r\n  0.25   Mouse_Move 10.5 -3  \r\n0.5 key_up SPACE # let go\r\n");
        Assert.Equal(
            new[] { (0.25, ScriptEventKind.KeyDown, KeyCode.W), (0.25, ScriptEventKind.MouseMove, KeyCode.None), (0.5, ScriptEventKind.KeyDown, KeyCode.Space), (0.5, ScriptEventKind.KeyUp, KeyCode.Space) },
            script.Events.Select(e => (e.Time, e.Kind, e.Key)));
        Assert.Equal(new Vector2(10.5f, -3f), script.Events[1].Position);
        Assert.Equal(0.5, script.Duration);
    }

    /// <summary>What the game saw of one key, frame by frame.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public KeyCode Key;
        public readonly List<(int Frame, bool Down, bool Held, bool Up)> Seen = new();
        /// <summary>
        /// Input is qualified because the bare name would mean this test namespace.
        /// </summary>
        protected internal override void Update() => Seen.Add((Time.FrameCount, Engine.Input.GetKeyDown(Key), Engine.Input.GetKey(Key), Engine.Input.GetKeyUp(Key)));
        public int[] Frames(Func<(int Frame, bool Down, bool Held, bool Up), bool> which) => Seen.Where(which).Select(s => s.Frame).ToArray();
    }

    /// <summary>
    /// The host exists before the watcher is created, and the key is set before the first step, so
    /// the watcher records from frame 0. The host is disposed on return; callers read only the
    /// recorded list.
    /// </summary>
    private static KeyWatcher Run(string script, KeyCode key, int frames)
    {
        using var host = new HeadlessHost(new HostOptions { InputScript = InputScript.Parse(script) });
        var watcher = new GameObject("Watcher").AddComponent<KeyWatcher>();
        watcher.Key = key;
        host.StepFrames(frames);
        return watcher;
    }

    [Fact]
    public void A_held_key_reads_held_every_frame_until_its_key_up()
    {
        // At 60 frames a second frame k ends at (k + 1)/60 s: 0.05 s is frame 2, 0.25 s is frame 14.
        var w = Run("0.05 key_down W\n0.25 key_up W", KeyCode.W, 20);
        Assert.Equal(new[] { 2 }, w.Frames(s => s.Down));
        // Range takes a start and a count: frames 2 to 13. The release frame, 14, reads as up and
        // no longer as held.
        Assert.Equal(Enumerable.Range(2, 12), w.Frames(s => s.Held));
        Assert.Equal(new[] { 14 }, w.Frames(s => s.Up));
    }

    /// <summary>
    /// A time equal to a frame's end belongs to that frame: 1/60 falls in frame 0 and 0.5 = 30/60
    /// in frame 29. 0.02 lies past 1/60, so it waits for frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.01, 0)]
    [InlineData(1.0 / 60, 0)]
    [InlineData(0.02, 1)]
    [InlineData(0.5, 29)]
    [InlineData(1.0, 59)]
    public void An_event_applies_in_the_first_frame_that_reaches_its_time(double at, int frame)
    {
        // The invariant culture keeps the decimal point; a culture that writes 0,5 would make a
        // line the parser refuses.
        var w = Run($"{at.ToString(System.Globalization.CultureInfo.InvariantCulture)} key_down E", KeyCode.E, 70);
        Assert.Equal(new[] { frame }, w.Frames(s => s.Down));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_reads_as_pressed_once()
    {
        var w = Run("0.1 key_down SPACE\n0.1 key_up SPACE", KeyCode.Space, 10);
        // 0.1 s is 6/60, the end of frame 5, so both events land in that frame. Down and up are
        // both reported there, though the key is never seen held.
        Assert.Equal(new[] { 5 }, w.Frames(s => s.Down));
        Assert.Equal(new[] { 5 }, w.Frames(s => s.Up));
        Assert.Empty(w.Frames(s => s.Held));
    }

    [Fact]
    public void Keys_feed_the_named_axes()
    {
        using var host = new HeadlessHost(new HostOptions { InputScript = InputScript.Parse("0 key_down D\n0 key_down W\n0 key_down S\n1 key_up D") });
        host.StepFrame();
        Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Vertical")); // W and S cancel out
        // Half a second gives the smoothed axis time to reach 1 while D is still down. The full
        // second after it passes the key_up at 1 s.
        host.StepSeconds(0.5);
        Assert.Equal(1f, Engine.Input.GetAxis("Horizontal"), 1e-4f); // smoothing reached the key
        host.StepSeconds(1);
        Assert.Equal(0f, Engine.Input.GetAxisRaw("Horizontal"));
    }
}
