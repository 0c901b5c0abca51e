#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>A keyboard tool for recording the game: H shrinks the HUD away and back, J jumps between checkpoints.</summary>
public class UI_Marketing : MonoBase
{
    public List<Transform> HideList = new();
    private bool _isHide;
    private int _index;
    private List<CheckPoint> _checkPoints = new();
}
