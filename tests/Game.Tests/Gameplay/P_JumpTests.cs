using System.Globalization;

namespace Torvane.Game.Tests.Gameplay;

public class P_JumpTests
{
    /// <summary>
    /// Runs a timeline in steps of 10 ms of game time. <paramref name="events"/> are "ms:down" or "ms:up" (applied
    /// between frames at that time, in the order given); <paramref name="samples"/> are "ms:1" or "ms:0", the
    /// value of IsJump expected at that time, after that time's events.
    /// </summary>
    [Theory]
    [InlineData("0:down", "0:1 40:1 60:0")]
    [InlineData("0:down 30:down", "40:1 60:1 70:1 90:0")] // the second press restarts the window
    [InlineData("0:down 0:up", "0:0 10:0 60:0")] // a release in the same frame ends it at once
    [InlineData("0:down 20:up 30:down", "20:0 70:1 90:0")] // a press after a release gets a full window
    public void A_press_requests_a_jump_for_50_ms_after_the_last_press_or_until_release(string events, string samples)
    {
        using var host = new HeadlessHost { FrameDelta = 0.01 };
        var jump = P_Jump.Instance;
        var evs = Parse(events);
        var checks = Parse(samples);
        int end = checks.Max(c => c.Ms);

        for (int ms = 0; ms <= end; ms += 10)
        {
            foreach (var e in evs.Where(e => e.Ms == ms))
            {
                if (e.What == "down") jump.OnJumpDown();
                else jump.OnJumpUp();
            }
            foreach (var c in checks.Where(c => c.Ms == ms))
                Assert.True(jump.IsJump == (c.What == "1"), $"IsJump at {ms} ms should be {c.What == "1"}");
            host.StepFrame();
        }
    }

    [Fact]
    public void Every_press_tells_every_subscriber_even_when_one_fails()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var jump = P_Jump.Instance;
        int told = 0;
        jump.JumpCallback += () => throw new InvalidOperationException("hint gone");
        jump.JumpCallback += () => told++;

        jump.OnJumpDown();
        jump.OnJumpUp();
        jump.OnJumpDown();

        Assert.Equal(2, told);
        Assert.True(jump.IsJump);
        Assert.Contains(log.Errors, e => e.Contains("hint gone", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_without_subscribers_still_requests_a_jump()
    {
        using var host = new HeadlessHost();
        P_Jump.Instance.OnJumpDown();
        Assert.True(P_Jump.Instance.IsJump);
    }

    private static List<(int Ms, string What)> Parse(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), p[1]))
            .ToList();
}
