namespace Torvane.Game.Tests.Hud;

/// <summary>Where the stamina bar stands on the real game scene's canvas: over the head, but never on a shown tutorial hint.</summary>
public sealed class StaminaMeterPlacementTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UI_StaminaMeter _meter;
    private readonly UI_Tutorial _tutorial;

    public StaminaMeterPlacementTests()
    {
        SceneManager.Register(GameSceneBuilder.Name, GameSceneBuilder.Build);
        PlayerPrefs.SetInt(UI_Intro.IntroKey, 1);
        Assert.True(_host.LoadFirstScene(GameSceneBuilder.Name));
        _host.StepSeconds(0.5);
        _meter = Object.FindFirstObjectByType<UI_StaminaMeter>()!;
        _tutorial = Object.FindFirstObjectByType<UI_Tutorial>()!;
    }

    public void Dispose() => _host.Dispose();

    private static RectTransform PillOf(GameObject hint) =>
        hint.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.GameObject.Name == GameUiBuilder.HintPillName);

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Fact]
    public void The_bar_keeps_clear_of_every_tutorial_hint()
    {
        Assert.Equal(
            new[] { _tutorial.TutorialMove, _tutorial.TutorialSide, _tutorial.TutorialJump }.Select(PillOf).ToHashSet(),
            _meter.KeepClearOf.ToHashSet());
    }

    [Fact]
    public void A_shown_hint_where_the_bar_would_stand_puts_the_bar_just_below_it_and_a_hidden_one_does_not()
    {
        // A jump spends stamina, so the bar shows over the head for a while.
        _host.TapKey(KeyCode.Space);
        _host.StepSeconds(0.2);
        Assert.True(_meter.Alpha > 0f);
        var bar = _meter.Holder.ScreenRect;

        // The look hint's pill moved onto the bar's place (its centre on the bar's), then shown.
        var hint = _tutorial.TutorialSide;
        hint.SetActive(true);
        _host.StepFrame();
        var pill = PillOf(hint);
        float scale = pill.ScreenRect.Width / pill.SizeDelta.X;
        pill.AnchoredPosition += (bar.Center - pill.ScreenRect.Center) / scale;
        _host.StepFrames(2);
        Assert.True(hint.ActiveInHierarchy);
        Assert.True(Overlap(bar, pill.ScreenRect));

        var moved = _meter.Holder.ScreenRect;
        Assert.False(Overlap(moved, pill.ScreenRect));
        Assert.InRange(moved.Y - pill.ScreenRect.Bottom, 0f, UI_StaminaMeter.ClearGap * scale + 1f);

        // Hidden again, the hint no longer moves the bar: it is back on the head's point.
        hint.SetActive(false);
        _host.StepFrames(2);
        Assert.True(_meter.Alpha > 0f);
        Assert.True(Overlap(_meter.Holder.ScreenRect, pill.ScreenRect));
    }
}
