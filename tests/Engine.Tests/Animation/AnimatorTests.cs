/*
 * Exercises an Animator on a bare game object, with states added by code and no frames stepped, so
 * Play must take effect at once. The states added first on a layer decide where it starts, and
 * callbacks run only through Play. Warnings and errors are read back from the log captured by the
 * base class, since neither a wrong name nor a failing callback may throw out of Play.
 */
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Animation;

/// <summary>The minimal animator: named states per layer, registered by code, switched by <see cref="Animator.Play"/>.</summary>
public sealed class AnimatorTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so states added in one test do
    /// not reach another.
    /// </summary>
    private readonly Animator _animator;

    // Made after the base constructor has started the host, which resets the engine's scenes.
    public AnimatorTests() => _animator = new GameObject("Popup").AddComponent<Animator>();

    [Fact]
    public void A_layer_starts_in_its_first_state_and_Play_switches_it_and_runs_that_state_s_callback_each_time()
    {
        var entered = new List<string>();
        _animator.AddState("Idle", () => entered.Add("Idle")).AddState("Open", () => entered.Add("Open")).AddState("Close");

        Assert.Equal("Idle", _animator.GetCurrentStateName(0));
        Assert.Empty(entered); // registering is not entering

        _animator.Play("Open");
        _animator.Play("Close");
        _animator.Play("Open");

        // Idle is missing because the layer began there without Play, and Open appears twice
        // because it was entered twice.
        Assert.Equal(new[] { "Open", "Open" }, entered);
        Assert.True(_animator.IsInState(0, "Open"));
        Assert.False(_animator.IsInState(0, "Close"));
    }

    [Fact]
    public void An_unknown_state_is_reported_and_leaves_the_layer_where_it_was()
    {
        _animator.AddState("Open");
        _animator.Play("Opne");

        Assert.Equal("Open", _animator.GetCurrentStateName(0));
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Opne'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_layer_with_no_states_has_the_empty_name(int layer) =>
        Assert.Equal("", _animator.GetCurrentStateName(layer));

    [Fact]
    public void Layers_keep_their_own_states_and_a_copy_keeps_its_own_current_state()
    {
        _animator.AddState("Idle").AddState("Open");
        _animator.AddState("Calm", layer: 1).AddState("Blink", layer: 1);
        _animator.Play("Blink", 1);
        Assert.Equal("Idle", _animator.GetCurrentStateName(0));
        Assert.False(_animator.HasState("Blink", 0));

        // The copy takes over the states and the current Blink of layer 1, but playing Open on it
        // must leave the original in Idle.
        var copy = Object.Instantiate(_animator.GameObject).GetComponent<Animator>()!;
        copy.Play("Open");

        Assert.Equal("Open", copy.GetCurrentStateName(0));
        Assert.Equal("Blink", copy.GetCurrentStateName(1));
        Assert.Equal("Idle", _animator.GetCurrentStateName(0));
    }

    [Fact]
    public void A_throwing_state_callback_is_logged_and_the_state_is_still_entered()
    {
        _animator.AddState("Idle").AddState("Open", () => throw new InvalidOperationException("boom"));
        _animator.Play("Open");

        // Reaching this line also shows that the exception did not escape Play.
        Assert.True(_animator.IsInState(0, "Open"));
        Assert.Contains(Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }
}
