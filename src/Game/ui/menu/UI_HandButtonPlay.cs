using Ovrin;

/// <summary>The hand over the play button, shown until the first press.</summary>
public class UI_HandButtonPlay : MonoBase
{
    public GameObject Hand = null!;

    public void OnClick() => throw new NotImplementedException();
}
