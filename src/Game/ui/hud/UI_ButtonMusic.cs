#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>The music button: each press plays the next track of <see cref="MusicList"/> and names it in the tooltip.</summary>
public class UI_ButtonMusic : SingletonGame<UI_ButtonMusic>
{
    public GameObject Hand = null!;
    public List<string> MusicList = new();
    private int _index;

    public void ShowHand() => throw new NotImplementedException();
    public void OnClick() => throw new NotImplementedException();
}
