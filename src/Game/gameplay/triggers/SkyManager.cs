using Ovrin;

/// <summary>Owns the three skies of the course and switches the scene's sky between them.</summary>
public class SkyManager : SingletonGame<SkyManager>
{
    public SkyMaterial SkyDay = null!;
    public SkyMaterial SkyNight = null!;
    public SkyMaterial SkySpace = null!;

    public void ChangeSky(GameEnum.SkyType type) => throw new NotImplementedException();
}
