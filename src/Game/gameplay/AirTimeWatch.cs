using Torvane.Packages.CharacterController;

/// <summary>
/// What a character's body did since the last frame, read from the controller's counters and ground state (only
/// watched, never changed): put somewhere else, took off, landed, or none of these. A landing carries its drop, metres
/// from the highest point of the air time; a jump taken the moment it landed (the buffered jump) never shows as
/// standing, so it carries the landing's drop too. Used by whatever reacts to the body: its sounds and its figure.
/// </summary>
public struct AirTimeWatch
{
    /// <summary>What happened this frame.</summary>
    public enum Change { None, Placed, Jumped, Landed }

    private bool _started, _wasGrounded;
    private int _seenJumps, _seenTeleports;
    private float _highest;

    /// <summary>The drop of the landing seen this frame, metres; NaN when there was none.</summary>
    public float LandingDrop { get; private set; }

    /// <summary>Compares <paramref name="c"/> with the last frame. A first call, or a teleport (a respawn, a return), reads as
    /// <see cref="Change.Placed"/>: the move there was no fall.</summary>
    public Change Update(ThirdPersonController c)
    {
        LandingDrop = float.NaN;
        if (!_started || c.Body.TeleportCount != _seenTeleports)
        {
            Resync(c);
            return Change.Placed;
        }

        float y = c.Body.Position.Y;
        bool grounded = c.IsGrounded;
        if (c.JumpCount != _seenJumps)
        {
            if (!_wasGrounded) LandingDrop = _highest - y;
            _seenJumps = c.JumpCount;
            _highest = y;
            _wasGrounded = false;
            return Change.Jumped;
        }

        var change = Change.None;
        if (grounded && !_wasGrounded)
        {
            LandingDrop = _highest - y;
            change = Change.Landed;
        }
        // Walking off an edge starts the air time where the feet were; a rise only raises the mark.
        else if (!grounded) _highest = _wasGrounded ? y : MathF.Max(_highest, y);
        _wasGrounded = grounded;
        return change;
    }

    /// <summary>Takes the controller's state as it is now, with nothing to report.</summary>
    public void Resync(ThirdPersonController c)
    {
        _started = true;
        _seenTeleports = c.Body.TeleportCount;
        _seenJumps = c.JumpCount;
        _wasGrounded = c.IsGrounded;
        _highest = c.Body.Position.Y;
    }
}
