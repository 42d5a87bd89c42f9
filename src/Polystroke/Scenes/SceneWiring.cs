using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Views;

namespace Polystroke.Scenes;

/// <summary>
/// The pieces of the game scene that tie the views to the rest: the level's time shown after success, the
/// stuck hint, the model view's rotation hint and background, and the tracker of the device last used.
/// </summary>
public static class SceneWiring
{
    public const float RotationIconSize = 0.16f;

    /// <summary>The long-lived tracker of the device last used (its second copy goes at once), and the scene's press gestures.</summary>
    public static void AddInputDeviceTracker()
    {
        var obj = new GameObject("LastInputDevice");
        obj.AddComponent<LastInputDevice>();
        new GameObject("InputHandler").AddComponent<InputHandler>();
    }

    /// <summary>The finished level's time at the top right, where undo and restart were; hidden with the timers.</summary>
    public static GameObject TimeOfLevel(GameObject hud)
    {
        var obj = UIBuilder.Child(hud, "TimeOfLevel");
        UIBuilder.Place(obj, new Vector2(1f, 1f), new Vector2(-200f, -70f), new Vector2(340f, 96f));
        var clock = UIBuilder.Child(obj, "Clock");
        UIBuilder.Place(clock, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(56f, 56f));
        var icon = clock.AddComponent<IconGraphic>();
        icon.Icon = Icon.Clock;
        icon.Color = LevelHud.Ink;
        var text = UIBuilder.Child(obj, "Time");
        UIBuilder.Place(text, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(220f, 70f));
        var label = UIBuilder.Label(text, "", 52f, LevelHud.Ink, bold: true);
        text.AddComponent<LevelTimeController>().MyText = label;
        obj.AddComponent<TimeOfLevelController>().TextToEnable = label;
        clock.AddComponent<TimeOfLevelController>().TextToEnable = icon;
        obj.AddComponent<HudInk>().Texts = [label, icon];
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// The model view's hint that the model turns, at the bottom of the shape camera's view, and the
    /// background whose tint it freezes while shown. The hint's holder is shown only with the model view.
    /// </summary>
    public static void WireModelView(ModelViewController model, Camera shapeCamera)
    {
        var holder = UIBuilder.Child(shapeCamera.GameObject, "RotationHint");
        holder.AddComponent<StickToCameraBottom>().Camera = shapeCamera;
        var iconObject = UIBuilder.Child(holder, "RotationIcon");
        var filter = iconObject.AddComponent<MeshFilter>();
        filter.SharedMesh = RotationIconMesh();
        var renderer = iconObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shaders.UnlitTransparent) { Name = "RotationIcon" };
        renderer.SharedMaterial.SetColor(ModelRotationIconController.TintProperty, new Color(1f, 1f, 1f, 0f));
        var icon = iconObject.AddComponent<ModelRotationIconController>();
        icon.MyRenderer = renderer;
        iconObject.SetActive(false);
        holder.SetActive(false);
        model.RotationIcon = icon;
        model.ObjectsToEnableOnGameplay = [.. model.ObjectsToEnableOnGameplay, holder];

        var levels = LevelManager.Instance;
        if (levels is { PersistentBackgroundMaterial: null })
        {
            levels.PersistentBackgroundMaterial = new Material(Shaders.Unlit) { Name = "PersistentBackground" };
            levels.PersistentBackgroundMaterial.SetColor(BackgroundZoomController.TintProperty, Color.White);
        }
        var background = new GameObject("ModelBackground");
        background.SetActive(false);
        background.AddComponent<BackgroundZoomController>().CameraForBackground = shapeCamera;
        background.SetActive(true);
        model.BackgroundToFreeze = background.GetComponent<BackgroundZoomController>();
    }

    /// <summary>A flat double arrow bent round a circle, in the ink of the texts: turn me. One unit across.</summary>
    private static Mesh RotationIconMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Tri(Vector2 a, Vector2 b, Vector2 c)
        {
            int i = vertices.Count;
            vertices.Add(new Vector3(a, 0f));
            vertices.Add(new Vector3(b, 0f));
            vertices.Add(new Vector3(c, 0f));
            // Facing the camera, which looks along +z: clockwise seen from it.
            triangles.AddRange([i, i + 2, i + 1]);
        }
        static Vector2 Polar(float degrees, float radius)
        {
            float a = degrees * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        const float Inner = 0.34f, Outer = 0.44f;
        // Two arcs, lower and upper, each ending in an arrowhead, flattened as seen at an angle.
        foreach (var (from, to) in new[] { (200f, 340f), (20f, 160f) })
        {
            const int Steps = 10;
            for (int i = 0; i < Steps; i++)
            {
                float a0 = from + (to - from) * i / Steps, a1 = from + (to - from) * (i + 1) / Steps;
                Tri(Polar(a0, Inner), Polar(a0, Outer), Polar(a1, Outer));
                Tri(Polar(a0, Inner), Polar(a1, Outer), Polar(a1, Inner));
            }
            var tip = Polar(to + 18f, (Inner + Outer) * 0.5f);
            Tri(Polar(to, Inner - 0.08f), Polar(to, Outer + 0.08f), tip);
        }
        var colors = new Color[vertices.Count];
        Array.Fill(colors, LevelHud.Ink);
        var flattened = vertices.Select(v => new Vector3(v.X, v.Y * 0.45f, 0f)).ToArray();
        var mesh = new Mesh("RotationIcon") { Vertices = flattened, Colors = colors, Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Keeps its object at the bottom middle of an orthographic camera's view, sized by the view.</summary>
public sealed class StickToCameraBottom : Component
{
    public Camera? Camera;
    /// <summary>Height of the object's centre in the view, 0 at the bottom and 1 at the top.</summary>
    public float Height = 0.22f;
    /// <summary>Size as a share of the view's height.</summary>
    public float Size = SceneWiring.RotationIconSize;

    protected override void OnLateUpdate()
    {
        if (Camera == null)
            return;
        float half = Camera.OrthographicSize;
        Transform.LocalPosition = new Vector3(0f, -half + 2f * half * Height, 3f);
        Transform.LocalRotation = Quaternion.Identity;
        // A share of the view's shorter side, so it keeps its size on a portrait screen.
        float aspect = Screen.Height > 0 ? MathF.Min(1f, (float)Screen.Width / Screen.Height) : 1f;
        float size = 2f * half * Size * aspect;
        Transform.LocalScale = new Vector3(size * 2f, size * 2f, 1f);
    }
}

/// <summary>The stuck hint names the undo control of the device the player used last.</summary>
public sealed class StuckHintText : Component
{
    public Text? Text;

    public static string For(InputDevice device) => device switch
    {
        InputDevice.Gamepad => "No way on: B undoes, LB + RB restart",
        InputDevice.Touch => "No way on: tap Undo, or Restart",
        InputDevice.Keyboard => "No way on: Backspace undoes, or Restart",
        _ => "No way on: right click undoes, or Restart",
    };

    protected override void OnUpdate()
    {
        if (Text != null)
            Text.Value = For(LastInputDevice.Current);
    }
}
