using Ovrin;

/// <summary>Shows the saved energy count and adds a pickup to it.</summary>
public class UI_Energy : SingletonGame<UI_Energy>
{
    public Text TxtEnergy = null!;

    public void UpdateEnergy() => throw new NotImplementedException();
}
