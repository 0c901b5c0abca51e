/*
 * Loads the shipped course into a headless scene with a camera, a player and the meter, then
 * checks the climb numbers against values worked out from the course data. The constructor does
 * the shared set-up: the scene callback fills in the world and the player, and two frames later
 * the meter and the tracker are looked up in the running scene. The tests then drive the climb in
 * one of two ways, by passing heights straight to the tracker or by moving the player and stepping
 * a frame. xUnit creates a new instance per test, so no test starts with another's host or scene.
 */
namespace Torvane.Game.Tests.Hud;

/// <summary>The height meter over the shipped course: its ticks, its height in metres and the best height it keeps.</summary>
public sealed class HeightMeterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly global::Course _course;
    private CourseWorld _world = null!;
    private UI_HeightMeter _meter = null!;
    private ClimbTracker _tracker = null!;
    private GameObject _player = null!;

    public HeightMeterTests()
    {
        Application.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        _course = CourseFile.LoadDefault();
        // Keeps the exception thrown inside the scene callback, so that a broken builder is
        // reported with its own message by the null check, ahead of the bare true/false of the
        // load result.
        Exception? failed = null;
        SceneManager.Register("meter-test", s =>
        {
          try {
            _world = CourseBuilder.Build(s, _course);
            var camera = SceneKit.MainCamera(_world.StartPosition + new Vector3(0, 3, -5), fieldOfView: 60f);
            camera.AddComponent<Torvane.Packages.CharacterController.ThirdPersonCamera>();
            _player = PlayerKit.Player(camera, _world.StartPosition, _world.StartYaw);
            var root = UiKit.Canvas("Canvas").Transform;
            HeightMeterBuilder.Build(root);
          } catch (Exception e) { failed = e; throw; }
        });
        bool loaded = _host.LoadFirstScene("meter-test");
        Assert.Null(failed);
        Assert.True(loaded);
        _host.StepFrame();
        _host.StepFrame();
        _meter = Object.FindFirstObjectByType<UI_HeightMeter>()!;
        _tracker = Object.FindFirstObjectByType<ClimbTracker>()!;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bar_runs_from_the_start_to_the_finish_with_a_tick_at_each_checkpoint_of_the_course()
    {
        var profile = _tracker.Profile!;
        Assert.Equal(_course.StartPosition.Y, profile.StartY, 3);
        Assert.Equal(_world.TopHeight, profile.FinishY, 3);
        // A tick's share is its height above the start divided by the whole climb: with a start at
        // 2 and a top at 102, a checkpoint at 27 gives 0.25. The sort by height matters because
        // the shares are compared pairwise by position.
        var expected = _course.Checkpoints.OrderBy(c => c.Point.Y).Select(c => (c.Point.Y - _course.StartPosition.Y) / (_world.TopHeight - _course.StartPosition.Y)).ToList();
        // The counts are compared first because Zip stops at the shorter list, so a missing last
        // tick would otherwise pass unnoticed.
        Assert.Equal(_course.Checkpoints.Count, _meter.TickShares.Count);
        foreach (var (want, got) in expected.Zip(_meter.TickShares)) Assert.Equal(want, got, 3);
        Assert.All(_meter.TickShares, s => Assert.InRange(s, 0.01f, 0.99f)); // every checkpoint lies between the start and the finish
        // The same profile as the course's data says, whether read from the data or from the built scene.
        var fromData = TowerProfile.FromCourse(_course);
        Assert.Equal(fromData.CheckPoints.Select(c => c.Id), profile.CheckPoints.Select(c => c.Id));
    }

    [Fact]
    public void The_height_is_whole_metres_of_the_feet_above_the_start_and_the_best_height_is_raised_only_by_an_unhelped_climb()
    {
        var cp = _course.Checkpoints.OrderBy(c => c.Point.Y).ToList();
        var timer = new GameObject("Timer").AddComponent<UI_Timer>();
        float startY = _course.StartPosition.Y;

        // 12.7 m above the start must read as 12: the height is cut down, not rounded to 13.
        _tracker.Track(startY + 12.7f);
        Assert.Equal(12, _tracker.Metres);
        Assert.Equal(12, RunStats.BestHeight);
        _tracker.Track(cp[1].Point.Y);
        Assert.Equal(2, _tracker.Section); // past the second checkpoint
        _tracker.Track(startY + 3f); // coming down leaves the best where it was
        Assert.Equal(3, _tracker.Metres);
        // The small 1e-4 keeps float error from costing a metre: a climb of 30 m computed as
        // 29.99999 still floors to 30.
        Assert.Equal((int)MathF.Floor(cp[1].Point.Y - startY + 1e-4f), RunStats.BestHeight);

        // From here on the run counts as helped, so the jump to the very top must leave the best
        // at the second checkpoint's height.
        timer.MarkAssisted();
        _tracker.Track(_world.TopHeight); // moved up by the recording tool
        Assert.Equal((int)MathF.Floor(cp[1].Point.Y - startY + 1e-4f), RunStats.BestHeight);
    }

    [Fact]
    public void The_dot_follows_the_player_and_the_best_marker_shows_once_there_is_a_best()
    {
        float top = _world.TopHeight;
        // Halfway between the start height and the top, so the expected share is 0.5, with 0.05
        // allowed either way.
        _player.Transform.Position = new Vector3(_world.StartPosition.X, (_course.StartPosition.Y + top) / 2, _world.StartPosition.Z);
        _host.StepFrame();
        Assert.InRange(_meter.PlayerShare, 0.45f, 0.55f);
        Assert.Equal(RunStats.BestHeight, _tracker.Metres);
        Assert.True(_meter.Best.GameObject.ActiveSelf);
        Assert.Equal($"{_tracker.Metres} m", _meter.TxtHeight.Content);
    }
}
