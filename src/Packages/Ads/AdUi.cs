namespace Torvane.Packages.Ads;

/// <summary>Small builders for the simulated ads' drawings. Sizes and offsets are reference pixels of a 1920x1080 canvas, y down.</summary>
internal static class AdUi
{
    /// <summary>A screen canvas on its own object in the persistent scene, drawn above canvases of lower order.</summary>
    internal static Canvas PersistentCanvas(string name, int sortOrder)
    {
        var go = new GameObject(name, SceneManager.PersistentScene);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A child object with a layout rectangle, placed at an anchor of its parent.</summary>
    internal static RectTransform Node(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
    }

    /// <summary>A child that fills its parent.</summary>
    internal static RectTransform Fill(Transform parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent.GameObject.Scene);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>().Stretch(inset);
    }

    internal static Image Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, float radius = 0, bool ellipse = false, bool raycast = false)
    {
        var img = Node(parent, name, anchor, size, offset).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Ellipse = ellipse;
        img.RaycastTarget = raycast;
        return img;
    }

    internal static Text Label(Transform parent, string name, string content, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = Node(parent, name, anchor, size, offset).GameObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = fontSize;
        t.Color = color;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    /// <summary>True when a pointer released this frame over <paramref name="rect"/> after going down over it; read from the raw
    /// devices, since a suspended game's pointer routing sees nothing.</summary>
    internal static bool RawClicked(RectTransform rect, ref bool pressedInside)
    {
        var input = Input.Raw;
        var r = rect.ScreenRect;
        bool clicked = false;
        if (input.GetMouseButtonDown(MouseButton.Left)) pressedInside = r.Contains(input.MousePosition);
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            clicked = pressedInside && r.Contains(input.MousePosition);
            pressedInside = false;
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) pressedInside = r.Contains(t.Position);
            else if (t.Phase == TouchPhase.Ended)
            {
                clicked |= pressedInside && r.Contains(t.Position);
                pressedInside = false;
            }
        }
        return clicked && rect.GameObject.ActiveInHierarchy;
    }
}
