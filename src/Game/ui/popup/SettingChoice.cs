using Ovrin;

/// <summary>
/// A setting with a few named values (window mode, frame-rate cap, mouse look): the button shows the stored one
/// between arrows; a click or Right picks the next, Left the one before, wrapping round.
/// </summary>
public class SettingChoice : SettingControl, INavigateHandler
{
    /// <summary>The caption on the button.</summary>
    public Text TxtValue = null!;
    /// <summary>The names of the values, in order.</summary>
    public List<string> Options = new();
    /// <summary>Reads the index (into <see cref="Options"/>) of the stored value.</summary>
    public Func<int> GetIndex = () => 0;
    /// <summary>Stores the value at an index of <see cref="Options"/>.</summary>
    public Action<int> SetIndex = _ => { };

    /// <summary>The caption shows the stored value.</summary>
    public override void Show()
    {
        if (TxtValue == null || Options.Count == 0) return;
        int i = Math.Clamp(GetIndex(), 0, Options.Count - 1);
        TxtValue.Content = "<  " + Options[i] + "  >";
    }

    /// <summary>The button's click: the next value.</summary>
    public void OnClick() => Step(1);

    /// <summary>Stores the value <paramref name="by"/> places on from the stored one (wrapping) and shows it.</summary>
    public void Step(int by)
    {
        if (Options.Count == 0) return;
        int n = Options.Count;
        SetIndex(((Math.Clamp(GetIndex(), 0, n - 1) + by) % n + n) % n);
        Show();
    }

    /// <summary>Left and right change the value; up and down move the focus on.</summary>
    public bool OnNavigate(Vector2 direction)
    {
        if (direction.X == 0) return false;
        Step(direction.X > 0 ? 1 : -1);
        return true;
    }
}
