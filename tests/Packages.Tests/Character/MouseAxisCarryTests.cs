using Torvane.Packages.CharacterController;

namespace Torvane.Packages.Tests.Character;

/// <summary>
/// The camera reads the mouse axes only on frames with a physics step (five frames in six at 60 fps); the
/// movement of the frames in between must carry over to the next read, not be lost.
/// </summary>
public class MouseAxisCarryTests
{
    private sealed class EveryNthReader : Behaviour
    {
        public readonly GenericInput MouseX = new("Mouse X", "");
        public int Every = 1;
        public readonly List<float> Reads = new();

        protected override void LateUpdate()
        {
            // Frame 0 holds the jump from the script's first position; reading starts after it.
            if (Time.FrameCount > 0 && Time.FrameCount % Every == 0) Reads.Add(MouseX.GetAxis());
        }
    }

    [Theory]
    [InlineData(1, 1.0f)]   // read every frame: one frame of 10 px
    [InlineData(2, 2.0f)]   // every other frame: two frames' movement in each read
    [InlineData(3, 3.0f)]
    public void Movement_between_reads_is_carried_to_the_next_read(int every, float expectedPerRead)
    {
        using var host = new HeadlessHost();
        var reader = new GameObject("reader").AddComponent<EveryNthReader>();
        reader.Every = every;
        float x = 100;
        host.BeforeFrame = s => { x += 10; s.ScriptMouseMove(new Vector2(x, 300)); };
        host.StepFrames(13);

        // The first read knows nothing earlier: only its own frame. Every later read carries its gap.
        Assert.Equal(1.0f, reader.Reads[0], 3);
        foreach (var v in reader.Reads.Skip(1)) Assert.Equal(expectedPerRead, v, 3);
        // Nothing lost, nothing counted twice: the reads add up to the movement since the first read's frame.
        Assert.Equal(1.0f + (reader.Reads.Count - 1) * expectedPerRead, reader.Reads.Sum(), 3);
    }

    [Fact]
    public void A_long_gap_counts_only_the_current_frame()
    {
        using var host = new HeadlessHost();
        var reader = new GameObject("reader").AddComponent<EveryNthReader>();
        reader.Every = 10; // longer than the carry window
        float x = 100;
        host.BeforeFrame = s => { x += 10; s.ScriptMouseMove(new Vector2(x, 300)); };
        host.StepFrames(31);
        Assert.All(reader.Reads, v => Assert.Equal(1.0f, v, 3));
    }
}
