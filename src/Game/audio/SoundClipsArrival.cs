using Ovrin;

/// <summary>
/// Hands the game's clips to a sound manager once the library's worker has made them: it looks once a frame (a
/// flag read, no waiting), and in the frame they are ready writes the library's log lines, gives the manager its
/// tracks and effects (which starts what was held meanwhile) and takes itself off. If the making failed, the
/// manager stops waiting and the game runs silent.
/// </summary>
public sealed class SoundClipsArrival : Behaviour
{
    /// <summary>The manager that waits for the clips.</summary>
    public SoundManager? Manager;

    protected override void Update()
    {
        if (Manager == null) return;
        if (SoundLibrary.TryGetClips(out var clips))
        {
            SoundLibrary.PublishReport();
            Manager.ReceiveClips(SoundLibrary.MusicsOf(clips), SoundLibrary.ManagerSoundsOf(clips));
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
