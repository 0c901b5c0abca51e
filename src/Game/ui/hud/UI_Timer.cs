#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>The run timer of the game scene: whole seconds of game time since the run began, shown as hh:mm:ss.</summary>
public class UI_Timer : SingletonGame<UI_Timer>
{
    public Text TxtTimer = null!;
    /// <summary>Whole seconds counted in this scene; never stored.</summary>
    public int TotalTime { get; set; }
    private bool _isPause;

    public void StartTimer() => throw new NotImplementedException();
    public void PauseTime(bool status) => throw new NotImplementedException();
}
