#pragma warning disable CS0169 // stub: the behaviour is written next
using Ovrin;

/// <summary>Keeps a HUD placed in the 3D world turned the way the camera looks.</summary>
public class UI_Hud : MonoBase
{
    private Transform? _cam;
}
