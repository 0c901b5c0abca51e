using Ovrin;

/// <summary>Music and sound on/off.</summary>
public class PopupSettings : SingletonGame<PopupSettings>
{
    public PopupBase PopupBase = null!;
    public List<SettingBase> SettingList = new();

    public void Show() => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
}
