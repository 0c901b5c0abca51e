using Ovrin;

/// <summary>Keeps a HUD placed in the 3D world turned the way the camera looks (not towards the camera's position).</summary>
public class UI_Hud : MonoBase
{
    private Transform? _cam;

    /// <summary>The camera transform the HUD follows; null until one was found on activation.</summary>
    public Transform? Cam => _cam;

    protected override void OnEnable()
    {
        base.OnEnable();
        var camera = P_Camera.Instance.Camera;
        if (camera != null) _cam = camera;
    }

    protected override void LateUpdate()
    {
        if (_cam == null) return;
        trans.LookAt(trans.Position + _cam.Forward);
    }
}
