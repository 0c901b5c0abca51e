/*
 * Checks the rules for changing a binding and for reading the stored set back: conflicts and
 * reserved keys are refused by name, a refusal leaves everything as it was, and unreadable data
 * falls back to the defaults. Each test works in a host of its own and goes through TryBindKey,
 * TryBindPad and Get. Where the stored form matters, the test reads or writes PlayerPrefs under
 * InputBindings.StoreKey directly. The last class covers a stored set that lacks one action.
 */
namespace Torvane.Game.Tests.Controls;

public sealed class InputBindingsTests
{
    [Fact]
    public void A_rebinding_survives_a_restart_on_a_file_store()
    {
        // A fresh name for each run keeps runs from reading each other's bindings.
        var dir = Path.Combine(Path.GetTempPath(), "torvane-bindings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host must be disposed before the second opens the same directory; that
            // pair is what plays the restart.
            using (new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                Assert.True(InputBindings.TryBindKey(InputAction.Jump, KeyCode.K, BindingSlot.Key, out _));
                Assert.True(InputBindings.TryBindPad(InputAction.Jump, GamepadButton.RightFaceDown, out _));
                // None clears the alternative key. The main key is stricter: clearing Jump's is
                // refused in the theory below.
                Assert.True(InputBindings.TryBindKey(InputAction.MoveForward, KeyCode.None, BindingSlot.AltKey, out _));
            }
            using (new HeadlessHost(new HostOptions { DataDirectory = dir }))
            {
                Assert.Equal(new InputBindings.Binding(KeyCode.K, KeyCode.None, GamepadButton.RightFaceDown), InputBindings.Get(InputAction.Jump));
                Assert.Equal(KeyCode.None, InputBindings.Get(InputAction.MoveForward).AltKey);
                Assert.Equal(InputBindings.Default(InputAction.Sprint), InputBindings.Get(InputAction.Sprint));

                InputBindings.ResetToDefaults();
                foreach (var a in InputBindings.Actions) Assert.Equal(InputBindings.Default(a), InputBindings.Get(a));
                // Resetting removes the stored entry instead of writing the defaults out.
                Assert.False(PlayerPrefs.HasKey(InputBindings.StoreKey));
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the host is gone,
            // which would block the delete on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A directory that cannot be deleted is left behind rather than failing the test or
            // hiding an earlier failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In the third row the key is held by the same action's other slot, and that counts as a
    /// conflict too: W is Move forward's main key, so it cannot also be its alternative.
    /// </summary>
    [Theory]
    // action, slot, key or button (as a number), the refusal's text
    [InlineData(InputAction.Jump, BindingSlot.Key, (int)KeyCode.W, "W is already used by Move forward")]
    [InlineData(InputAction.Sprint, BindingSlot.AltKey, (int)KeyCode.Up, "Up is already used by Move forward")]
    [InlineData(InputAction.MoveForward, BindingSlot.AltKey, (int)KeyCode.W, "W is already used by Move forward")]
    [InlineData(InputAction.Interact, BindingSlot.Key, (int)KeyCode.Escape, "Escape is kept for the game's own use")]
    [InlineData(InputAction.Jump, BindingSlot.Pad, (int)GamepadButton.LeftThumb, "L3 is already used by Sprint")]
    [InlineData(InputAction.Jump, BindingSlot.Pad, (int)GamepadButton.MiddleRight, "Start is kept for the game's own use")]
    [InlineData(InputAction.Jump, BindingSlot.Key, (int)KeyCode.None, "Jump needs a key")]
    public void A_binding_another_action_holds_is_refused_by_name_and_nothing_changes(InputAction action, BindingSlot slot, int code, string refusal)
    {
        using var host = new HeadlessHost();
        // Made before the handler is attached, so it is not counted as a change, and it gives the
        // comparison below a stored text that a refused call could have altered.
        Assert.True(InputBindings.TryBindKey(InputAction.Interact, KeyCode.F, BindingSlot.Key, out _)); // something stored already
        string stored = PlayerPrefs.GetString(InputBindings.StoreKey);
        int changes = 0;
        InputBindings.Changed += () => changes++;

        string? why;
        // One number column carries either enum, and the slot decides which. LeftThumb with the
        // Pad slot is cast to a GamepadButton, and W with a key slot to a KeyCode.
        bool bound = slot == BindingSlot.Pad
            ? InputBindings.TryBindPad(action, (GamepadButton)code, out why)
            : InputBindings.TryBindKey(action, (KeyCode)code, slot, out why);

        Assert.False(bound);
        Assert.Equal(refusal, why);
        Assert.Equal(0, changes);
        Assert.Equal(stored, PlayerPrefs.GetString(InputBindings.StoreKey));
        Assert.Equal(KeyCode.F, InputBindings.Get(InputAction.Interact).Key);
        // Interact is left out because it was moved to F above; the line before covers it.
        if (action != InputAction.Interact) Assert.Equal(InputBindings.Default(action), InputBindings.Get(action));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Jump\":{\"Key\":\"W\",\"AltKey\":\"\",\"Pad\":\"RightFaceLeft\"}}")] // W twice: Jump and Move forward
    public void A_corrupt_stored_value_reads_as_the_defaults_with_one_warning(string json)
    {
        using var host = new HeadlessHost();
        // Written past InputBindings, which would have refused such a value.
        PlayerPrefs.SetString(InputBindings.StoreKey, json);
        int warnings = Log.WarningCount;
        // Reads every action, yet one warning is allowed for the whole loop. The third value is
        // valid JSON, but its W for Jump clashes with Move forward, and Jump too must read as its
        // default rather than as W.
        foreach (var a in InputBindings.Actions) Assert.Equal(InputBindings.Default(a), InputBindings.Get(a));
        Assert.Equal(warnings + 1, Log.WarningCount);

        // The next rebinding writes a sound value over it.
        Assert.True(InputBindings.TryBindKey(InputAction.Jump, KeyCode.K, BindingSlot.Key, out _));
        Assert.Contains("\"Jump\"", PlayerPrefs.GetString(InputBindings.StoreKey));
    }

    [Fact]
    public void Moving_a_key_to_another_action_takes_two_steps_and_the_freed_key_is_then_free()
    {
        using var host = new HeadlessHost();
        // E is Interact's key by default, so Jump gets it only after Interact has moved to Q.
        // Jump's own move then frees Space, which Sprint takes last.
        Assert.False(InputBindings.TryBindKey(InputAction.Jump, KeyCode.E, BindingSlot.Key, out _));
        Assert.True(InputBindings.TryBindKey(InputAction.Interact, KeyCode.Q, BindingSlot.Key, out _));
        Assert.True(InputBindings.TryBindKey(InputAction.Jump, KeyCode.E, BindingSlot.Key, out _));
        Assert.True(InputBindings.TryBindKey(InputAction.Sprint, KeyCode.Space, BindingSlot.AltKey, out _));
    }
}

/// <summary>Bindings stored before the restart action existed.</summary>
public sealed class AddedActionBindingsTests
{
    [Fact]
    public void An_action_added_later_takes_its_defaults_but_leaves_off_a_key_the_player_gave_another_action()
    {
        using var host = new HeadlessHost();
        // Stored before "Restart run" existed, with R and RB given to Interact.
        var older = InputBindings.Actions.Where(a => a != InputAction.RestartRun).ToDictionary(a => a.ToString(), a =>
        {
            var d = InputBindings.Default(a);
            // Both branches need the same property names, types and order, or they would not be
            // one anonymous type. An absent alternative key is written as empty text, not as
            // "None".
            return a == InputAction.Interact
                ? new { Key = "R", AltKey = "", Pad = "RightTrigger1" }
                : new { Key = d.Key.ToString(), AltKey = d.AltKey == KeyCode.None ? "" : d.AltKey.ToString(), Pad = d.Pad.ToString() };
        });
        PlayerPrefs.SetString(InputBindings.StoreKey, System.Text.Json.JsonSerializer.Serialize(older));
        int warnings = Log.WarningCount;

        Assert.Equal(new InputBindings.Binding(KeyCode.R, KeyCode.None, GamepadButton.RightTrigger1), InputBindings.Get(InputAction.Interact));
        // The key and the button give way separately: R and RB are both held by Interact, so the
        // added action ends up with neither.
        Assert.Equal(new InputBindings.Binding(KeyCode.None, KeyCode.None, GamepadButton.None), InputBindings.Get(InputAction.RestartRun));
        Assert.Equal(InputBindings.Default(InputAction.Jump), InputBindings.Get(InputAction.Jump)); // the rest as stored
        Assert.Equal(warnings, Log.WarningCount); // not read as corrupt

        // An action left without a key can still be given one in the usual way.
        Assert.True(InputBindings.TryBindKey(InputAction.RestartRun, KeyCode.T, BindingSlot.Key, out _));
        Assert.Equal(KeyCode.T, InputBindings.Get(InputAction.RestartRun).Key);
    }
}
