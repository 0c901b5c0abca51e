using Torvane.Packages.CharacterController;

namespace Torvane.Packages.Tests.Character;

/// <summary>
/// A button input keeps the key it parsed from its name between reads; a name changed between reads (a rebound
/// key, a settings screen) must take effect at the next read, not keep the old key.
/// </summary>
public sealed class GenericInputRebindTests
{
    private sealed class ButtonReader : Behaviour
    {
        public readonly GenericInput Button = new("LeftShift", "");
        public readonly List<(bool Held, bool Down)> Reads = new();
        protected override void Update() => Reads.Add((Button.GetButton(), Button.GetButtonDown()));
    }

    [Theory]
    [InlineData("Q", KeyCode.Q, true)]
    [InlineData("q", KeyCode.Q, true)]          // names parse as they always did: case does not matter
    [InlineData("Left_Shift", KeyCode.LeftShift, true)]
    [InlineData("NoSuchKey", KeyCode.Q, false)] // a name that is no key reads as never pressed
    [InlineData("", KeyCode.Q, false)]
    public void A_renamed_button_reads_the_new_key_from_the_next_read(string newName, KeyCode newKey, bool newKeyCounts)
    {
        using var host = new HeadlessHost();
        var reader = new GameObject("reader").AddComponent<ButtonReader>();
        var held = KeyCode.LeftShift;
        host.BeforeFrame = s => { s.ScriptKey(KeyCode.LeftShift, held == KeyCode.LeftShift); s.ScriptKey(newKey, held == newKey); };

        host.StepFrames(2);
        Assert.Equal((true, false), reader.Reads[^1]);

        reader.Button.Keyboard = newName;
        held = KeyCode.None;
        host.StepFrame();
        held = newKey;
        host.StepFrame();
        Assert.Equal((newKeyCounts, newKeyCounts), reader.Reads[^1]);
        if (newKey != KeyCode.LeftShift)
        {
            held = KeyCode.LeftShift;
            host.StepFrame();
            Assert.Equal((false, false), reader.Reads[^1]);
        }
    }
}
