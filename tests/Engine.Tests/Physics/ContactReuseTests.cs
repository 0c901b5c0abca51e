using System.Numerics;
using Torvane.Engine.Tests.Support;

namespace Torvane.Engine.Tests.Simulation;

/// <summary>
/// A pair's <see cref="Collision"/> objects are reused for later pairs once it ends. Two crates take turns landing
/// on one ground, so the records of one crate's finished landings serve the other's: each enter must still name its
/// own crate, each exit must get the very object of its enter with the enter's values, and a pair that is still
/// touching must never be refilled for another.
/// </summary>
public sealed class ContactReuseTests : EngineTest
{
    /// <summary>One hook call as the ground saw it, with the values read during the call.</summary>
    private readonly record struct Seen(string Hook, Collision Contact, string Other, Vector3 Point, Vector3 Normal);

    private sealed class Recorder : Behaviour
    {
        public readonly List<Seen> Calls = new();
        protected internal override void OnCollisionEnter(Collision c) => Calls.Add(new Seen("Enter", c, c.Collider.Name, c.Point, c.Normal));
        protected internal override void OnCollisionExit(Collision c) => Calls.Add(new Seen("Exit", c, c.Collider.Name, c.Point, c.Normal));
    }

    /// <summary>Puts a crate back 1 m above the ground at its own x, at rest, to land again.</summary>
    private static void Lift(Rigidbody crate)
    {
        crate.Position = new Vector3(crate.Position.X, 1.5f, 0);
        crate.Velocity = Vector3.Zero;
        crate.AngularVelocity = Vector3.Zero;
    }

    [Theory]
    [InlineData(false)] // every pair ends with an exit
    [InlineData(true)]  // and with a crate destroyed while touching: its pair ends without one, and its record is reused
    public void Alternating_landings_each_get_their_own_contact_from_enter_to_exit(bool destroyOne)
    {
        var ground = Build.Ground();
        var log = ground.GameObject.AddComponent<Recorder>();
        var a = Build.DynamicBox(new Vector3(-3, 0.5f, 0), name: "A");
        var b = Build.DynamicBox(new Vector3(3, 0.5f, 0), name: "B");
        Host.StepSeconds(1);
        const int rounds = 12;
        for (int i = 0; i < rounds; i++)
        {
            Lift(i % 2 == 0 ? a : b);
            Host.StepSeconds(1);
        }
        Rigidbody? gone = null;
        if (destroyOne)
        {
            gone = b;
            Object.Destroy(b.GameObject);
            Host.StepSeconds(0.2);
            for (int i = 0; i < 3; i++) { Lift(a); Host.StepSeconds(1); }
        }

        var open = new Dictionary<string, Seen>();
        int enters = 0;
        foreach (var call in log.Calls)
        {
            if (call.Hook == "Enter")
            {
                enters++;
                Assert.False(open.ContainsKey(call.Other), $"{call.Other} entered twice without an exit");
                Assert.True(call.Normal.Y < -0.99f, $"the ground is pushed down by {call.Other}: {call.Normal}");
                Assert.InRange(call.Point.Y, -0.05f, 0.05f);
                open[call.Other] = call;
                continue;
            }
            Assert.True(open.Remove(call.Other, out var enter), $"{call.Other} exited without an enter");
            Assert.Same(enter.Contact, call.Contact);
            Assert.Equal(enter.Point, call.Point);
            Assert.Equal(enter.Normal, call.Normal);
        }
        int landings = rounds + (destroyOne ? 3 : 0);
        Assert.Equal(2 + landings, enters);

        // Both crates lie on the ground at the end (a destroyed one's pair ends without an exit), and a pair still
        // touching keeps its enter's object and values, however many pairs came and went since.
        Assert.Equal(new[] { "A", "B" }, open.Keys.OrderBy(n => n));
        if (gone != null) open.Remove("B");
        foreach (var (name, enter) in open)
        {
            Assert.Equal(name, enter.Contact.Collider.Name);
            Assert.Equal(enter.Point, enter.Contact.Point);
            Assert.Equal(enter.Normal, enter.Contact.Normal);
        }
    }
}
