using Torvane.Game.Tests.Popups;

namespace Torvane.Game.Tests.Triggers;

/// <summary>The finish line: the saved day, the finish popup and the analytics event, on every entry.</summary>
public sealed class FinishTests
{
    /// <summary>A scene with a finish line for <paramref name="day"/>, the finish popup with its panel and texts, and the run timer.</summary>
    private sealed class Course : IDisposable
    {
        public readonly TriggerRig Rig;
        public Finish Line = null!;
        public PopupFinish Popup = null!;

        public Course(int day, int savedDay)
        {
            Rig = new TriggerRig(_ =>
            {
                var timer = new GameObject("Timer").AddComponent<UI_Timer>();
                timer.TxtTimer = new GameObject("TxtTimer").AddComponent<Text>();
                Popup = new GameObject("PopupFinish").AddComponent<PopupFinish>();
                Popup.PopupBase = new PopupRig(PopupTweenType.Scale, backdrop: true, time: 0.2f).Popup;
                Popup.TxtBestTime = new GameObject("TxtBestTime").AddComponent<Text>();
                Popup.TxtCurrentTime = new GameObject("TxtCurrentTime").AddComponent<Text>();
                Line = TriggerRig.Zone<Finish>(new Vector3(0, 80, 0));
                Line.Day = day;
            });
            GameModels.GetData.Day = savedDay;
            KivSave.SaveKivConfig();
        }

        /// <summary>The finish popup is showing.</summary>
        public void AssertPopupShown()
        {
            Assert.True(Popup.PopupBase.IsShow, "the finish popup is not showing");
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    //          line day  saved day  saved after
    [InlineData(1,        0,         1)]
    [InlineData(2,        1,         2)]
    [InlineData(1,        2,         2)] // finishing part 1 again after part 2 keeps the higher day
    [InlineData(2,        2,         2)]
    public void Crossing_the_line_saves_the_day_if_higher_opens_the_finish_popup_and_reports_the_finish(int day, int saved, int expected)
    {
        using var c = new Course(day, saved);

        c.Rig.Enter(c.Line);

        Assert.Equal(expected, GameModels.GetData.Day);
        Assert.Contains($"\"Day\":{expected}", PlayerPrefs.GetString("kivConfig"), StringComparison.Ordinal);
        c.AssertPopupShown();
        Assert.Equal(1, TriggerRig.Events().Count(n => n == "Finish"));
        Assert.True(c.Line.GameObject.ActiveSelf); // the line stays armed
    }

    [Fact]
    public void Crossing_the_line_twice_opens_the_popup_and_reports_twice_and_saves_the_day_only_the_first_time()
    {
        using var c = new Course(day: 1, savedDay: 0);
        c.Rig.Enter(c.Line);
        Assert.Equal(1, GameModels.GetData.Day);
        c.Rig.Leave();

        // Second crossing: the day is not higher now, so it stays as the first crossing saved it.
        c.Rig.Enter(c.Line);

        Assert.Equal(1, GameModels.GetData.Day);
        c.AssertPopupShown();
        Assert.Equal(2, TriggerRig.Events().Count(n => n == "Finish"));
    }
}
