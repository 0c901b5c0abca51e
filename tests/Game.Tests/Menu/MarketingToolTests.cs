/*
 * Presses H and J through HeldKeys on a headless host and checks what UI_Marketing does to the HUD
 * parts, the player, the saved checkpoint and the run's record. The constructor turns the static
 * trailer option on and Dispose turns it off again, so tests start with working keys unless they
 * clear the option themselves. Each test builds its objects directly, without a scene file, and
 * steps one frame before the first key so that the tool is running when the key arrives.
 */
using Ovrin;
using Torvane.Game.Tests.Props;

namespace Torvane.Game.Tests.Menu;

/// <summary>The recording tool, in a trailer recording: H shrinks the listed HUD parts and restores them, J walks the player through the checkpoints.</summary>
public sealed class MarketingToolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HeldKeys _keys;
    private readonly LogCapture _log = new();

    public MarketingToolTests()
    {
        _keys = new HeldKeys(_host);
        LaunchOptions.Trailer = true; // these keys work only in a trailer recording
    }

    public void Dispose()
    {
        _log.Dispose();
        // The option is static and outlives the host, so left on it would carry over into later
        // tests.
        LaunchOptions.Trailer = false;
        _host.Dispose();
    }

    /// <summary>
    /// Makes a checkpoint whose marker stands at the given place and yaw, with a return point as
    /// its child. An inactive one is switched off only after it is fully set up, so it differs from
    /// the others in nothing but its active state.
    /// </summary>
    private static CheckPoint Marker(int id, Vector3 at, float yaw, bool active = true)
    {
        var go = new GameObject("CheckPoint" + id);
        go.Transform.Position = at;
        go.Transform.Rotation = MathX.Yaw(yaw);
        var cp = go.AddComponent<CheckPoint>();
        cp.Id = id;
        // Its return point stands elsewhere and faces another way: the tool uses the marker's own transform.
        var point = new GameObject("Point" + id);
        point.Transform.SetParent(go.Transform, false);
        point.Transform.LocalPosition = new Vector3(2, 1, -3);
        point.Transform.LocalRotation = MathX.Yaw(70);
        cp.Point = point.Transform;
        if (!active) go.SetActive(false);
        return cp;
    }

    [Fact]
    public void H_twice_shrinks_every_listed_part_to_a_hundredth_and_then_restores_scale_1_whatever_it_was()
    {
        // Three different starting scales show that the tool neither multiplies the old scale nor
        // remembers it: 0.5, 1 and 2.5 all become HiddenScale, and all come back as 1.
        var parts = new[] { 0.5f, 1f, 2.5f }.Select((s, i) =>
        {
            var t = new GameObject("Hud" + i).Transform;
            t.LocalScale = new Vector3(s);
            return t;
        }).ToList();
        var tool = new GameObject("Marketing").AddComponent<UI_Marketing>();
        tool.HideList = parts;
        _host.StepFrame();

        _keys.Tap(_host, KeyCode.H);
        Assert.True(tool.IsHide);
        Assert.All(parts, t => Assert.Equal(new Vector3(UI_Marketing.HiddenScale), t.LocalScale));
        // The parts are hidden by scale alone and stay active.
        Assert.All(parts, t => Assert.True(t.GameObject.ActiveSelf));

        _keys.Tap(_host, KeyCode.H);
        Assert.False(tool.IsHide);
        Assert.All(parts, t => Assert.Equal(Vector3.One, t.LocalScale));
    }

    [Fact]
    public void J_puts_the_player_on_each_active_checkpoint_in_turn_and_wraps_without_touching_the_saved_one()
    {
        // Checkpoint 2 is saved first, and the stored text is kept, so that any write by the tool
        // would show at the end.
        GameModels.SetCheckPoint(2);
        var saved = PlayerPrefs.GetString(KivSave.Key);
        var player = new GameObject("Player").AddComponent<P_Controller>();
        var a = Marker(1, new Vector3(0, 2, 10), 0);
        // Inactive, and so it must not get a turn; if it did, the player would land at z = 99 and
        // the distance check would fail.
        Marker(9, new Vector3(0, 0, 99), 0, active: false);
        var b = Marker(2, new Vector3(4, 8, 20), 90);
        var c = Marker(3, new Vector3(-3, 15, 30), 180);
        new GameObject("Marketing").AddComponent<UI_Marketing>();
        _host.StepFrame();

        // Three active markers need four presses: the fourth has to come back to the first.
        foreach (var expected in new[] { a, b, c, a })
        {
            _keys.Tap(_host, KeyCode.J);
            Assert.True(Vector3.Distance(expected.Transform.Position, player.Transform.Position) < 1e-4f, $"not on checkpoint {expected.Id}");
            Assert.True(MathF.Abs(Quaternion.Dot(expected.Transform.Rotation, player.Transform.Rotation)) > 0.9999f, $"not facing as checkpoint {expected.Id}");
            // The return point is offset by (2, 1, -3), a distance of about 3.7, so a player on
            // the marker is clearly more than 1 away from it.
            Assert.True(Vector3.Distance(expected.Point!.Position, player.Transform.Position) > 1f);
            // The return point is turned 70 degrees from its marker, which gives a dot product of
            // about 0.82 (the cosine of half the angle), well under the limit.
            Assert.True(MathF.Abs(Quaternion.Dot(expected.Point!.Rotation, player.Transform.Rotation)) < 0.99f, $"facing as the return point of {expected.Id}");
        }
        // Both the save data in memory and its stored text are compared, since either could change
        // without the other.
        Assert.Equal(2, GameModels.GetData.CheckPointId);
        Assert.Equal(saved, PlayerPrefs.GetString(KivSave.Key));
    }

    [Fact]
    public void J_in_a_scene_without_checkpoints_leaves_the_player_where_they_are()
    {
        var player = new GameObject("Player").AddComponent<P_Controller>();
        player.Transform.Position = new Vector3(1, 2, 3);
        new GameObject("Marketing").AddComponent<UI_Marketing>();
        _host.StepFrame();

        _keys.Tap(_host, KeyCode.J);
        _keys.Tap(_host, KeyCode.J);

        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.Empty(_log.Errors);
        // Finding no checkpoint is reported as a warning, not as an error, so the error list above
        // stays empty.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no active checkpoint", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(KeyCode.H)]
    [InlineData(KeyCode.J)]
    public void Without_the_trailer_option_the_keys_do_nothing(KeyCode key)
    {
        // Undoes what the constructor set, before the tool exists.
        LaunchOptions.Trailer = false;
        var hud = new GameObject("Hud").Transform;
        var player = new GameObject("Player").AddComponent<P_Controller>();
        player.Transform.Position = new Vector3(1, 2, 3);
        Marker(1, new Vector3(0, 2, 10), 0);
        var tool = new GameObject("Marketing").AddComponent<UI_Marketing>();
        tool.HideList.Add(hud);
        _host.StepFrame();

        // Three presses and not two: a working H would toggle back to visible after an even number
        // and the test would pass by mistake. With J, one press onto the marker would already move
        // the player.
        _keys.Tap(_host, key);
        _keys.Tap(_host, key);
        _keys.Tap(_host, key);

        Assert.False(tool.IsHide);
        Assert.Equal(Vector3.One, hud.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.False(UI_Timer.Instance.IsAssisted);
    }

    [Fact]
    public void A_run_moved_along_by_J_sets_no_best_and_its_next_checkpoint_is_saved_as_helped()
    {
        var player = new GameObject("Player") { Tag = Tags.Player };
        player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var body = player.AddComponent<Rigidbody>();
        // A kinematic body is not pulled by gravity, so the player stays where J or the test puts
        // it.
        body.IsKinematic = true;
        player.AddComponent<P_Controller>();
        Marker(1, new Vector3(0, 2, 10), 0);
        // Far from the first marker, so that J cannot bring the player into this trigger; it is
        // reached only by the move further down.
        var next = Marker(2, new Vector3(0, 40, 60), 0);
        var box = next.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(3, 3, 3);
        box.IsTrigger = true;
        new GameObject("Marketing").AddComponent<UI_Marketing>();
        var timer = UI_Timer.Instance;
        _host.StepFrame();

        _keys.Tap(_host, KeyCode.J);
        Assert.True(timer.IsAssisted);
        // A total of 25 s stands in the timer when the run finishes, so there is a time that could
        // be recorded and the check for no best time is not passed merely for want of one.
        timer.TotalTime = 25;
        // Moves the body straight into the trigger box; the 0.1 s after it gives the physics time
        // to notice the overlap and the checkpoint time to save.
        body.Position = next.Transform.Position;
        _host.StepSeconds(0.1);
        Assert.True(next.IsReached);
        Assert.Equal(1, PlayerPrefs.GetInt(RunRecord.AssistedKey));

        var finish = Torvane.Game.Tests.Popups.GamePopups.Finish();
        finish.Show();
        // 0 is the best time of a save without one, so the finish wrote nothing.
        Assert.Equal(0, GameModels.GetData.BestTime);
        Assert.False(finish.IsNewBest);
    }
}
