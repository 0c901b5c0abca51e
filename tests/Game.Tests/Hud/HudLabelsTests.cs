/*
 * Checks the HUD's text labels, its timed tooltip and its camera-facing object on a scene built by
 * HudRig. The rig starts on a saved record with known energy and best time, and its constructor
 * has already run one frame, so the labels are filled when a test begins. Timed checks step the
 * host to just before and just after a deadline instead of hitting it exactly. One test swaps the
 * rig for another, which is why the field can be reassigned.
 */
namespace Torvane.Game.Tests.Hud;

/// <summary>The energy and best-time labels, the tooltip, and the world-space HUD that turns with the camera.</summary>
public sealed class HudLabelsTests : IDisposable
{
    /// <summary>
    /// 3725 s is 1 x 3600 + 2 x 60 + 5, which the label must show as 01:02:05.
    /// </summary>
    private HudRig _rig = new(new GameData { Energy = 7, BestTime = 3725 });

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_labels_show_the_saved_record_when_they_start()
    {
        Assert.Equal("7", _rig.Energy.TxtEnergy.Content);
        Assert.Equal("BEST : 01:02:05", _rig.BestTime.TxtBestTime.Content);
    }

    [Fact]
    public void Without_a_finished_run_the_best_time_label_shows_a_dash_not_a_zero_time()
    {
        // The first rig is disposed before the second is built, so two hosts never run side by
        // side; Dispose then ends the replacement.
        _rig.Dispose();
        _rig = new HudRig(new GameData { Energy = 7 });
        Assert.Equal("BEST : --:--:--", _rig.BestTime.TxtBestTime.Content);
    }

    [Fact]
    public void A_pickup_adds_one_to_the_saved_count_stores_it_and_shows_it()
    {
        _rig.Energy.UpdateEnergy();
        _rig.Energy.UpdateEnergy();

        Assert.Equal("9", _rig.Energy.TxtEnergy.Content);
        Assert.Contains("\"Energy\":9", PlayerPrefs.GetString(KivSave.Key));
    }

    [Fact]
    public void The_best_time_label_is_not_refreshed_by_a_new_best()
    {
        // 100 s would read 00:01:40, so an unchanged 01:02:05 proves that the label kept the text
        // from its start.
        GameModels.SetBestTime(100);
        _rig.Step(1);
        Assert.Equal("BEST : 01:02:05", _rig.BestTime.TxtBestTime.Content);
    }

    [Fact]
    public void The_tooltip_shows_a_message_for_its_time_and_a_new_one_restarts_the_time()
    {
        _rig.Tooltip.Show("first", 1f);
        Assert.True(_rig.TooltipPanel.ActiveSelf);
        Assert.Equal("first", _rig.TooltipText);
        _rig.Step(0.8);
        // The second message comes at 0.8 s and is due to go at 3.8 s. The check at 3.7 s is far
        // past the first message's end at 1.0 s, so a leftover first timer would show up here; at
        // 3.9 s the panel must be gone.
        _rig.Tooltip.Show("second", 3f);
        _rig.Step(2.9);
        Assert.True(_rig.TooltipPanel.ActiveSelf);
        Assert.Equal("second", _rig.TooltipText);
        _rig.Step(0.2);
        Assert.False(_rig.TooltipPanel.ActiveSelf);
    }

    [Theory]
    // seconds a popup keeps the HUD hidden, from 0.5 s into a 2 s message
    [InlineData(3.0)] // past the message's time: it is gone when the HUD comes back
    [InlineData(0.5)] // within it: it stays for the rest of its 2 s, then goes
    public void A_message_hidden_with_the_hud_still_goes_at_its_time(double hiddenFor)
    {
        // This is the HUD root that holds the tooltip component, with the panel as its child.
        // Switching the root off leaves the panel's own ActiveSelf flag alone, so that flag can be
        // checked once the root is back.
        var hud = _rig.Tooltip.GameObject;
        _rig.Tooltip.Show("Chill", 2f);
        _rig.Step(0.5);
        hud.SetActive(false);
        _rig.Step(hiddenFor);

        hud.SetActive(true);
        _rig.Host.StepFrame();

        // The message had 1.5 s left when it was hidden. Hidden for 3 s that gives -1.5, so it
        // must be gone; hidden for 0.5 s it gives 1.0, so it must still show after 0.9 s more and
        // be gone 0.2 s later.
        double left = 1.5 - hiddenFor;
        Assert.Equal(left > 0, _rig.TooltipPanel.ActiveSelf);
        if (left <= 0) return;
        _rig.Step(left - 0.1);
        Assert.True(_rig.TooltipPanel.ActiveSelf);
        _rig.Step(0.2);
        Assert.False(_rig.TooltipPanel.ActiveSelf);
    }

    [Fact]
    public void The_world_hud_faces_the_way_the_camera_looks_and_follows_its_turns()
    {
        var hud = _rig.WorldHud.Transform;
        hud.Position = new Vector3(4, 2, -3);
        _rig.Camera.Position = new Vector3(0, 5, 10); // its place does not matter, only its direction
        _rig.Camera.EulerAngles = new Vector3(20, 60, 0);
        _rig.Host.StepFrame();
        AssertDirection(_rig.Camera.Forward, hud.Forward);

        // A second, different direction shows that the HUD keeps following, not just that it was
        // aligned once.
        _rig.Camera.EulerAngles = new Vector3(-10, 200, 0);
        _rig.Host.StepFrame();
        AssertDirection(_rig.Camera.Forward, hud.Forward);
        Assert.Equal(new Vector3(4, 2, -3), hud.Position);
    }

    [Fact]
    public void A_world_hud_without_a_camera_stays_as_it_is_and_picks_one_up_when_it_is_activated_again()
    {
        var camera = P_Camera.Instance.Camera;
        // The camera is taken away before the HUD object is created, so the HUD starts without
        // one. The camera is then turned to another heading, so that any following would change
        // the HUD's direction.
        P_Camera.Instance.Camera = null;
        var hud = new GameObject("Late hud").AddComponent<UI_Hud>();
        hud.Transform.EulerAngles = new Vector3(0, 45, 0);
        var before = hud.Transform.Forward;
        camera!.EulerAngles = new Vector3(0, -90, 0);
        _rig.Host.StepFrames(3);
        Assert.Null(hud.Cam);
        AssertDirection(before, hud.Transform.Forward);
        Assert.Empty(_rig.Log.Errors);

        P_Camera.Instance.Camera = camera;
        // The camera is back in place before the object is switched off and on, so the
        // reactivation can find it.
        hud.GameObject.SetActive(false);
        hud.GameObject.SetActive(true);
        _rig.Host.StepFrame();
        AssertDirection(camera.Forward, hud.Transform.Forward);
    }

    /// <summary>
    /// Compares direction vectors, not Euler angles, since different angle triples can describe the
    /// same facing. For unit vectors, 1e-4 is roughly 0.006 degrees.
    /// </summary>
    private static void AssertDirection(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
