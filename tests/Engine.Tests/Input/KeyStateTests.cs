namespace Torvane.Engine.Tests.Input;

/// <summary>
/// A key's held, pressed and released states over frames, from the device layer, the script layer or both, for keys
/// at both ends of the key table and in its middle; only the key used changes, and "any key down" follows the presses.
/// </summary>
public sealed class KeyStateTests
{
    public enum Feed { Device, Script, Both, DeviceTap }

    private static void Set(InputState s, KeyCode key, Feed feed, bool down)
    {
        switch (feed)
        {
            case Feed.Device: s.SetDeviceKey(key, down); break;
            case Feed.Script: s.ScriptKey(key, down); break;
            case Feed.Both: s.SetDeviceKey(key, down); s.ScriptKey(key, down); break;
            case Feed.DeviceTap: if (down) s.DeviceKeyTapped(key); break;
        }
    }

    /// <summary>(held, pressed, released, any key down) of <paramref name="key"/> after one frame fed by <paramref name="feed"/>.</summary>
    private static (bool, bool, bool, bool) Frame(InputState s, KeyCode key, Action<InputState> feed)
    {
        s.BeginFrame();
        feed(s);
        s.EndFeed();
        return (s.GetKey(key), s.GetKeyDown(key), s.GetKeyUp(key), s.AnyKeyDownThisFrame);
    }

    [Theory]
    [InlineData((KeyCode)1, Feed.Device)]
    [InlineData(KeyCode.W, Feed.Script)]
    [InlineData(KeyCode.Space, Feed.Both)]
    [InlineData(KeyCode.LeftShift, Feed.Device)]
    [InlineData((KeyCode)511, Feed.Script)]
    [InlineData((KeyCode)511, Feed.Both)]
    public void A_press_held_and_let_go_reads_down_held_then_up(KeyCode key, Feed feed)
    {
        var s = new InputState();
        Assert.Equal((false, false, false, false), Frame(s, key, _ => { }));
        Assert.Equal((true, true, false, true), Frame(s, key, x => Set(x, key, feed, true)));
        Assert.Equal((true, false, false, false), Frame(s, key, _ => { }));
        Assert.Equal((false, false, true, false), Frame(s, key, x => Set(x, key, feed, false)));
        Assert.Equal((false, false, false, false), Frame(s, key, _ => { }));
        // No other key took any of it.
        for (int k = 0; k < 512; k++)
        {
            if (k == (int)key) continue;
            Assert.False(s.GetKey((KeyCode)k) || s.GetKeyDown((KeyCode)k) || s.GetKeyUp((KeyCode)k), $"key {k} changed");
        }
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData((KeyCode)511)]
    public void A_press_and_release_within_one_frame_reads_as_pressed_and_released(KeyCode key)
    {
        var s = new InputState();
        Assert.Equal((false, true, true, true), Frame(s, key, x => { x.ScriptKey(key, true); x.ScriptKey(key, false); }));
        Assert.Equal((false, false, false, false), Frame(s, key, _ => { }));
        // A tap the device saw start and end between two frames is a press too.
        Assert.Equal((false, true, false, true), Frame(s, key, x => Set(x, key, Feed.DeviceTap, true)));
    }

    [Fact]
    public void A_key_held_by_one_layer_stays_held_when_the_other_lets_go()
    {
        var s = new InputState();
        var key = KeyCode.W;
        Frame(s, key, x => { x.SetDeviceKey(key, true); x.ScriptKey(key, true); });
        var (held, pressed, _, _) = Frame(s, key, x => x.ScriptKey(key, false));
        Assert.True(held && !pressed, "the key held by the device stopped reading held");
        Assert.Equal((false, false, true, false), Frame(s, key, x => x.SetDeviceKey(key, false)));
    }
}
