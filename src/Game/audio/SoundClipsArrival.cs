using Ovrin;
using Ovrin.Audio.Synth;

/// <summary>
/// Hands the game's clips to a sound manager as the library's worker makes them: it looks once a frame (a flag
/// read, no waiting). In the frame the effects and the menu's track are ready it gives the manager those (which
/// starts what was held meanwhile) and names the tracks still to come; in the frame the rest are ready it writes the
/// library's log lines, gives the manager the other tracks and takes itself off. If the making failed, the manager
/// stops waiting and the game runs silent (or without the tracks still to come).
/// </summary>
public sealed class SoundClipsArrival : Behaviour
{
    /// <summary>The manager that waits for the clips.</summary>
    public SoundManager? Manager;

    private bool _earlyGiven;

    protected override void Update()
    {
        if (Manager == null) return;
        if (!_earlyGiven && SoundLibrary.TryGetEarlyClips(out var early))
        {
            var musics = SoundLibrary.MusicsOf(early);
            var coming = GameSounds.Names.Where(n => n.StartsWith("mfx_", StringComparison.Ordinal) && musics.All(m => m.Name != n)).ToArray();
            Manager.ReceiveClips(musics, SoundLibrary.ManagerSoundsOf(early), coming);
            _earlyGiven = true;
        }
        if (_earlyGiven && SoundLibrary.TryGetClips(out var clips))
        {
            SoundLibrary.PublishReport();
            Manager.ReceiveTracks(SoundLibrary.MusicsOf(clips));
            Destroy(this);
        }
        else if (SoundLibrary.Failure != null)
        {
            SoundLibrary.PublishReport();
            Manager.GiveUpClips();
            Destroy(this);
        }
    }
}
