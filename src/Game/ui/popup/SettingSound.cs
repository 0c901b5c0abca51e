/// <summary>The sound-effects on/off toggle.</summary>
public class SettingSound : SettingBase
{
    public Image Icon = null!;
    public Sprite SpriteOn = null!;
    public Sprite SpriteOff = null!;

    public override void Show() => throw new NotImplementedException();
    public void OnClick() => throw new NotImplementedException();
}
