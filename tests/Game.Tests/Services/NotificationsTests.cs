/*
 * Runs local reminders from scheduling to delivery on a wall clock the tests move by hand, so
 * hours pass without waiting. A rig builds the host, loads a scene with the reminders component
 * and lets one frame run, in which the component schedules its series. Moving the clock delivers
 * nothing by itself: due reminders go out in the next frame, to the list standing in for the
 * desktop and to the toast. Wall time decides when a reminder is due, while stepped host seconds
 * decide how long the toast stays up. The last tests open two rigs in turn on one data directory
 * to show that pending reminders are stored.
 */
using Torvane.Packages.Notifications;

namespace Torvane.Game.Tests.Services;

/// <summary>
/// A headless host on a set wall clock, with the desktop side of delivery caught in a list instead of reaching the
/// system, and the steps the reminder scenarios share.
/// </summary>
internal sealed class ReminderRig : IDisposable
{
    /// <summary>
    /// Noon, the base of the expected fire times; the rig's clock starts here, also when a second
    /// rig is opened on the same data.
    /// </summary>
    public static readonly DateTime Start = new(2025, 6, 2, 12, 0, 0);

    public readonly HeadlessHost Host;
    public readonly LogCapture Logs = new();
    public readonly ManualWallClock Clock = new(Start);
    public readonly List<LocalNotification> Desktop = new();

    /// <summary>
    /// Without a directory the host runs on its default options; with one, a later rig given the
    /// same directory finds what an earlier one stored.
    /// </summary>
    public ReminderRig(string? dataDirectory = null)
    {
        Host = new HeadlessHost(dataDirectory == null ? null : new HostOptions { DataDirectory = dataDirectory });
        LocalNotifications.DesktopPresenter = Desktop.Add;
    }

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        // The wall clock is static state, so it is reset here to keep a test's set time from
        // reaching the next test.
        WallClock.Set(null);
    }

    /// <summary>Loads a scene carrying the reminders component and runs its first frame (its start).</summary>
    public AndroidNotificationCustom LoadReminders(string scene = "test.reminders")
    {
        // Filled in by the scene's build callback, which has run by the time the load returns;
        // that is why the result can be returned as not null.
        AndroidNotificationCustom? c = null;
        SceneManager.Register(scene, _ => c = new GameObject("Notifications").AddComponent<AndroidNotificationCustom>());
        Assert.True(Host.LoadFirstScene(scene));
        Host.StepFrame();
        return c!;
    }

    /// <summary>Moves the wall clock on and runs one frame, in which due reminders are delivered.</summary>
    public void Pass(TimeSpan wallTime)
    {
        Clock.Advance(wallTime);
        Host.StepFrame();
    }

    public NotificationToast Toast => LocalNotifications.CurrentToast ?? throw new InvalidOperationException("no toast yet");
}

/// <summary>The reminder series, the next-fixed-hour reminder, and how due reminders reach the player.</summary>
public sealed class NotificationsTests : IDisposable
{
    private readonly ReminderRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Order matters here: the drawing test expects a drawn index to pick the text at the same
    /// position.
    /// </summary>
    private static readonly string[] Texts =
    {
        "Torvane! Turn back and conquer the ultimate challenge.",
        "The spaceship has run out of fuel, please help me escape from this place.",
        "This is a good time of day to conquer this game.",
    };

    [Fact]
    public void A_start_schedules_ten_reminders_23_hours_apart_each_titled_and_with_one_of_the_three_texts()
    {
        _rig.LoadReminders();
        var pending = LocalNotifications.Pending();
        // Reminder k falls 23 × k hours after the start, from 23 hours for the first to 230 for
        // the tenth. The sequences are compared in order, so pending reminders must come back
        // sorted by fire time.
        Assert.Equal(Enumerable.Range(1, 10).Select(k => ReminderRig.Start.AddHours(23 * k)), pending.Select(n => n.FireTime));
        Assert.All(pending, n =>
        {
            Assert.Equal("Torvane!", n.Title);
            Assert.Contains(n.Text, Texts);
            Assert.Equal(("", "", ""), (n.SmallIcon, n.LargeIcon, n.CustomData));
            Assert.False(n.IsRepeating);
        });
    }

    [Fact]
    public void Starting_again_later_leaves_exactly_ten_pending_the_first_23_hours_after_the_second_start()
    {
        _rig.LoadReminders();
        // Five hours is short of the first reminder, so none is delivered in between. The second
        // start must replace the first series: the count stays 10 instead of 20, and the times run
        // from hour 5 + 23 = 28 to hour 5 + 230 = 235.
        _rig.Clock.Advance(TimeSpan.FromHours(5));
        _rig.LoadReminders("test.reminders.again");
        var pending = LocalNotifications.Pending();
        Assert.Equal(10, pending.Count);
        Assert.Equal(ReminderRig.Start.AddHours(5 + 23), pending[0].FireTime);
        Assert.Equal(ReminderRig.Start.AddHours(5 + 230), pending[^1].FireTime);
    }

    [Fact]
    public void Each_reminder_draws_its_own_text_uniformly_over_the_whole_list()
    {
        var asked = new List<int>();
        int next = 0;
        SceneManager.Register("test.draw", _ =>
        {
            var c = new GameObject("Notifications").AddComponent<AndroidNotificationCustom>();
            // Set while the scene is being built, before the frame in which the component
            // schedules, so all ten draws go through it. It is handed the list length, 3, and
            // returns 0, 1, 2, 0 and so on, which makes the tenth text the first one again.
            c.Draw = n => { asked.Add(n); return next++ % n; };
        });
        Assert.True(_rig.Host.LoadFirstScene("test.draw"));
        _rig.Host.StepFrame();
        Assert.Equal(Enumerable.Repeat(3, 10), asked);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => Texts[i % 3]), LocalNotifications.Pending().Select(n => n.Text));
    }

    /// <summary>
    /// The fixed hours are 09:00 and 21:00, and the delay is the time left cut down to whole
    /// minutes. At 10:30:45 there are 10:29:15 left, so the delay is 10:29:00 and the reminder
    /// fires at 20:59:45, a little before the hour. Exactly on a fixed hour the other one is taken:
    /// 09:00:00 gives 12 hours, not zero.
    /// </summary>
    [Theory]
    [InlineData("10:30:45", "10:29:00")] // to 21:00 today, seconds dropped
    [InlineData("14:59:59", "06:00:00")]
    [InlineData("16:00:00", "17:00:00")] // to 09:00 tomorrow
    [InlineData("20:59:30", "12:00:00")]
    [InlineData("15:00:00", "06:00:00")] // neither window: the next fixed hour, 21:00
    [InlineData("09:00:00", "12:00:00")]
    [InlineData("08:15:20", "00:44:00")]
    [InlineData("00:00:00", "09:00:00")]
    [InlineData("21:00:00", "12:00:00")]
    [InlineData("23:30:10", "09:29:00")]
    public void PushNotification12Hour_schedules_one_reminder_at_the_next_fixed_hour(string now, string delay)
    {
        var c = _rig.LoadReminders();
        // Clears the ten reminders scheduled by the component's start, so that the single one left
        // below is the one this call made.
        LocalNotifications.CancelAll();
        var at = ReminderRig.Start.Date + TimeSpan.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        _rig.Clock.Value = at;
        c.PushNotification12Hour();
        var expected = TimeSpan.Parse(delay, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, c._timePush);
        var n = Assert.Single(LocalNotifications.Pending());
        Assert.Equal(at + expected, n.FireTime);
        Assert.Equal("Torvane!", n.Title);
        Assert.Contains(n.Text, Texts);
    }

    [Fact]
    public void A_due_reminder_is_shown_in_the_toast_and_on_the_desktop_once_then_the_toast_hides()
    {
        _rig.LoadReminders();
        // 22.9 hours is just short of the first reminder at 23; the further 0.2 makes 23.1 and
        // passes it.
        _rig.Pass(TimeSpan.FromHours(22.9));
        Assert.Empty(_rig.Desktop);
        Assert.False(_rig.Toast.IsVisible);

        _rig.Pass(TimeSpan.FromHours(0.2));
        var shown = Assert.Single(_rig.Desktop);
        Assert.True(_rig.Toast.IsVisible);
        Assert.Equal("Torvane!", _rig.Toast.TitleText);
        Assert.Equal(shown.Text, _rig.Toast.BodyText);
        Assert.Equal(9, LocalNotifications.Pending().Count);

        // Steps host time only, just past the toast's display time. The reminder has left the
        // pending list, so these extra frames must not deliver it to the desktop again.
        _rig.Host.StepSeconds(_rig.Toast.ShowSeconds + 0.1);
        Assert.False(_rig.Toast.IsVisible);
        Assert.Equal("", _rig.Toast.TitleText);
        Assert.Single(_rig.Desktop);
    }

    [Fact]
    public void Reminders_due_together_are_all_delivered_and_the_toast_shows_them_one_after_another()
    {
        _rig.LoadReminders();
        // 47 hours passes the reminders at 23 and 46 but not the one at 69. Both go to the desktop
        // in the same frame, while the toast shows the earlier and keeps the other waiting.
        _rig.Pass(TimeSpan.FromHours(47));
        Assert.Equal(2, _rig.Desktop.Count);
        Assert.Same(_rig.Desktop[0], _rig.Toast.Showing);
        Assert.Equal(1, _rig.Toast.Waiting);
        _rig.Host.StepSeconds(_rig.Toast.ShowSeconds + 0.1);
        Assert.Same(_rig.Desktop[1], _rig.Toast.Showing);
        Assert.Equal(8, LocalNotifications.Pending().Count);
    }

    [Fact]
    public void A_repeating_reminder_comes_back_on_its_interval_and_a_long_absence_gives_one_delivery_not_a_burst()
    {
        var c = _rig.LoadReminders();
        LocalNotifications.CancelAll();
        // The first delay is one hour and the interval two, so delivery at hour 1 puts the next at
        // hour 3.
        c.SendRepeatNotification(TimeSpan.FromHours(1), TimeSpan.FromHours(2));
        _rig.Pass(TimeSpan.FromHours(1));
        Assert.Single(_rig.Desktop);
        Assert.Equal(ReminderRig.Start.AddHours(3), Assert.Single(LocalNotifications.Pending()).FireTime);

        // The three missed times collapse into one delivery, making two in all. The next time
        // stays on the original rhythm, hour 9, and is not counted from the moment of return,
        // which would give 9:30.
        _rig.Pass(TimeSpan.FromHours(6.5)); // 7:30 after the start: due at 3, 5 and 7
        Assert.Equal(2, _rig.Desktop.Count);
        var next = Assert.Single(LocalNotifications.Pending());
        Assert.Equal(ReminderRig.Start.AddHours(9), next.FireTime);
        Assert.Equal(TimeSpan.FromHours(2), next.RepeatInterval);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_repeating_reminder_without_a_positive_interval_is_refused(int hours)
    {
        var c = _rig.LoadReminders();
        // The refusal comes before anything is stored or cancelled, so the ten reminders from the
        // start are still pending.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SendRepeatNotification(TimeSpan.FromHours(1), TimeSpan.FromHours(hours)));
        Assert.Equal(10, LocalNotifications.Pending().Count);
    }

    [Fact]
    public void Delays_past_either_end_of_the_calendar_are_kept_at_now_and_at_its_last_moment()
    {
        _rig.LoadReminders();
        LocalNotifications.CancelAll();
        // Adding the largest time span to the clock would overflow the date type, so the fire time
        // is held at its maximum. The negative delay is held at now, and that reminder sorts first
        // although it was sent second.
        LocalNotifications.SendNotification("Torvane!", "late", TimeSpan.MaxValue);
        LocalNotifications.SendNotification("Torvane!", "early", TimeSpan.FromHours(-3));
        Assert.Equal(new[] { ReminderRig.Start, DateTime.MaxValue }, LocalNotifications.Pending().Select(n => n.FireTime));
        // The clock has not moved, so this also shows that a reminder is due when its fire time
        // equals the current time.
        _rig.Host.StepFrame();
        Assert.Equal("early", Assert.Single(_rig.Desktop).Text);
    }

    [Fact]
    public void A_failing_desktop_side_is_logged_and_the_toast_still_shows()
    {
        _rig.LoadReminders();
        // Delivery must catch what the desktop side throws; otherwise the exception would leave
        // the frame and the toast might not appear.
        LocalNotifications.DesktopPresenter = _ => throw new InvalidOperationException("no session bus");
        _rig.Pass(TimeSpan.FromHours(23));
        Assert.True(_rig.Toast.IsVisible);
        Assert.Contains(_rig.Logs.Errors, e => e.Contains("no session bus", StringComparison.Ordinal));
    }

    [Fact]
    public void The_toast_lives_in_the_persistent_scene_above_the_game_and_survives_a_scene_load()
    {
        _rig.LoadReminders();
        var toast = _rig.Toast;
        Assert.Same(SceneManager.PersistentScene, toast.GameObject.Scene);
        SceneManager.Register("test.other", _ => new GameObject("Other"));
        Assert.True(_rig.Host.LoadFirstScene("test.other"));
        _rig.Host.StepFrame();
        Assert.Same(toast, LocalNotifications.CurrentToast);
        _rig.Pass(TimeSpan.FromHours(23));
        Assert.True(toast.IsVisible);
    }

    [Fact]
    public void A_flood_of_messages_keeps_only_the_newest_few_waiting()
    {
        _rig.LoadReminders();
        // The first message goes on screen at once and the other nine queue up. Over the limit the
        // oldest waiting ones are dropped, so "m9" is still last in line, and one display time per
        // waiting message brings it up.
        for (int i = 0; i < 10; i++) LocalNotifications.ShowToast("t", "m" + i);
        Assert.Equal("m0", _rig.Toast.BodyText);
        Assert.Equal(NotificationToast.MaxWaiting, _rig.Toast.Waiting);
        for (int i = 0; i < NotificationToast.MaxWaiting; i++) _rig.Host.StepSeconds(_rig.Toast.ShowSeconds + 0.05);
        Assert.Equal("m9", _rig.Toast.BodyText);
    }
}

/// <summary>Pending reminders kept in the game's database file, across runs of the game.</summary>
public sealed class NotificationStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "torvane-reminders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made or a file still in use raises an IOException, which is
        // ignored so that clean-up cannot fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Pending_reminders_outlive_the_process_and_are_delivered_by_the_next_run()
    {
        // The block closes the first host before the second opens the same directory, as a game
        // that quits and is started again would.
        using (var first = new ReminderRig(_dir))
        {
            first.LoadReminders();
            Assert.Equal(10, LocalNotifications.Pending().Count);
        }
        using var second = new ReminderRig(_dir);
        Assert.Equal(10, LocalNotifications.Pending().Count);
        // No reminders component is loaded in this run, since its start would replace the stored
        // series. Initializing without cancelling keeps the ten, and 24 hours on the fresh clock
        // passes only the one at 23.
        LocalNotifications.Initialize(cancelAllPending: false);
        second.Pass(TimeSpan.FromHours(24));
        Assert.Equal("Torvane!", Assert.Single(second.Desktop).Title);
        Assert.Equal(9, LocalNotifications.Pending().Count);
    }
}
