/*
 * Builds the objects, rectangles, images, labels, buttons and canvases that the scenes' interface
 * is made of. Child creates an object under a parent, Stretch or Place gives it a rectangle, and
 * Image or Label adds what is drawn; Button chains these steps into one call. Canvas makes a root
 * object with its scaler. The only state kept between calls is the loaded bold font.
 */
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Scenes;

/// <summary>Small builders for the scenes' user interface, in canvas units.</summary>
internal static class UIBuilder
{
    private static readonly HostLocal<Font?> s_Bold = new(null);

    public static Font Regular => Text.DefaultFont;

    /// <summary>
    /// Loaded on first use and then reused. The fallback to the default font is stored as well, so
    /// a missing file is not searched for again while the value is held.
    /// </summary>
    public static Font Bold
    {
        get
        {
            if (s_Bold.Value is { } bold)
                return bold;
            var path = ContentFiles.Find(Path.Combine("fonts", "DejaVuSans-Bold.ttf"));
            return s_Bold.Value = path == null ? Text.DefaultFont : new Font(path);
        }
    }

    /// <summary>
    /// A negative layer leaves the new object's default in place; the parent's layer is not copied
    /// here.
    /// </summary>
    public static GameObject Child(GameObject parent, string name, int layer = -1)
    {
        var obj = new GameObject(name);
        if (layer >= 0)
            obj.Layer = layer;
        obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public static RectTransform Rect(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>Covers the parent's rectangle.</summary>
    public static RectTransform Stretch(GameObject obj, float inset = 0f)
    {
        var rect = Rect(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors at opposite corners, the size is relative to the parent's: an inset of
        // 10 gives -20, which is 10 units off each side.
        rect.SizeDelta = new Vector2(-2f * inset, -2f * inset);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle of the given size anchored at a point of the parent (0..1 each way).</summary>
    public static RectTransform Place(GameObject obj, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = Rect(obj);
        // Both anchors meet in one point, so SizeDelta is the full size and the position is the
        // pivot's offset from that point.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static UIImage Image(GameObject obj, ImageShape shape, Color color, float corner = 16f, bool raycast = false)
    {
        var image = obj.AddComponent<UIImage>();
        image.Shape = shape;
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(GameObject obj, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Font = bold ? Bold : Regular;
        // Text takes no pointer hits, so a label lying over a button does not catch the click
        // meant for the button's image.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A screen-space canvas scaled from the 1920x1080 reference (turned for portrait screens).</summary>
    public static Canvas Canvas(string name, int sortingOrder, int layer = GameObject.UILayer)
    {
        var obj = new GameObject(name) { Layer = layer };
        // Inactive while it is assembled, so the canvas first becomes active with its scaler and
        // sorting order already set.
        obj.SetActive(false);
        Scaler(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.SetActive(true);
        return canvas;
    }

    public static CanvasScaler Scaler(GameObject obj)
    {
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.FollowOrientation = true;
        scaler.MatchWidthOrHeight = 0.5f;
        return scaler;
    }

    /// <summary>A rounded button with a drawn label; the click goes to <paramref name="onClick"/>.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color textColor, Action onClick, float fontSize = 36f)
    {
        var obj = Child(parent, name);
        Place(obj, anchor, position, size);
        // The corner radius is 30% of the shorter side, so a 760 by 120 button gets 36. The image
        // must take raycasts because the label does not.
        var image = Image(obj, ImageShape.RoundedRectangle, fill, Math.Min(size.X, size.Y) * 0.3f, raycast: true);
        var button = obj.AddComponent<Button>();
        // StubMenuView also tints this graphic to mark the gamepad focus, so it has to be set.
        button.TargetGraphic = image;
        // The states are white and greys only; the button's own fill stays in the image's Color.
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1.05f, 1.05f, 1.05f, 1f),
            PressedColor = new Color(0.82f, 0.82f, 0.82f, 1f),
            DisabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f),
        };
        button.OnClick.AddListener(onClick);
        // The label is a separate stretched child, so it follows the button's rectangle and stays
        // centred in it.
        var text = Child(obj, "Label");
        Stretch(text);
        Label(text, label, fontSize, textColor);
        return button;
    }
}
