using System.Globalization;
using Ovrin;

/// <summary>Shows the saved energy count and adds a pickup to it.</summary>
public class UI_Energy : SingletonGame<UI_Energy>
{
    /// <summary>The label that shows the saved energy count as a whole number.</summary>
    public Text TxtEnergy = null!;

    protected override void Start() => ShowEnergy();

    /// <summary>Counts one more pickup in the saved record (saved at once) and shows the new count; called by an energy pickup.</summary>
    public void UpdateEnergy()
    {
        GameModels.SetEnergy();
        ShowEnergy();
    }

    private void ShowEnergy()
    {
        if (TxtEnergy != null) TxtEnergy.Content = GameModels.GetData.Energy.ToString(CultureInfo.InvariantCulture);
    }
}
