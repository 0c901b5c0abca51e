/*
 * Wires a PopupBase by hand, so that popup tests need no scene. The constructor builds and hides
 * the backdrop and panel first, then adds the opener to their root and fills in its fields.
 */
namespace Torvane.Game.Tests.Popups;

/// <summary>A popup built in code: a root carrying the opener, its panel with an image, and optionally a backdrop with an image; both start hidden.</summary>
public sealed class PopupRig
{
    public PopupBase Popup { get; }
    public GameObject Panel { get; }
    public GameObject? Backdrop { get; }
    public Image PanelImage => Panel.GetComponent<Image>()!;
    /// <summary>
    /// Throws when the rig was built with backdrop: false.
    /// </summary>
    public Image BackdropImage => Backdrop!.GetComponent<Image>()!;

    public PopupRig(PopupTweenType type, bool backdrop, float time = 0.5f, float fadeValue = 0.6f)
    {
        var root = new GameObject("Popup");
        root.AddComponent<RectTransform>();
        if (backdrop)
        {
            Backdrop = new GameObject("Backdrop");
            Backdrop.Transform.SetParent(root.Transform, false);
            // The alpha of 0.9 differs from the default fadeValue of 0.6, so a fade to FadeValue
            // can be told from an untouched image.
            Backdrop.AddComponent<Image>().Color = new Color(0, 0, 0, 0.9f);
            Backdrop.SetActive(false);
        }
        Panel = new GameObject("Panel");
        Panel.Transform.SetParent(root.Transform, false);
        Panel.AddComponent<RectTransform>();
        Panel.AddComponent<Image>();
        Panel.SetActive(false);

        Popup = root.AddComponent<PopupBase>();
        Popup.PanelMain = Panel.Transform;
        Popup.Fade = Backdrop?.Transform;
        Popup.FadeValue = fadeValue;
        Popup.TweenType = type;
        Popup.Time = time;
        // A Position popup ends at y = 40 rather than 0, which tells arrival from a panel left at
        // the origin.
        Popup.Stats = type == PopupTweenType.Position
            ? new TweenStats { From = new Vector3(0, 900, 0), To = new Vector3(0, 40, 0) }
            : new TweenStats { From = Vector3.Zero, To = Vector3.One };
        // Linear curves keep midway values easy to work out: halfway from 900 to 40 is 470.
        Popup.CurveShow = Ease.Linear;
        Popup.CurveHide = Ease.Linear;
        Popup.Animator = root.AddComponent<Animator>();
    }
}
