using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>
/// Keeps a camera's world equal to screen pixels (origin lower left, z = 0 the canvas plane), the space
/// rectangles' world corners are in: orthographic, half height = screen height / 2, centred on the screen,
/// looking along +z. Meshes placed at a rectangle's world corners then draw over it through this camera.
/// Put it on the UI camera's object; it sets the culling mask to the UI layer once.
/// </summary>
public sealed class ScreenSpaceCamera : Component
{
    /// <summary>How far in front of the canvas plane the camera stands.</summary>
    public float Distance { get; set; } = 1000f;

    protected internal override void OnCreated()
    {
        if (GameObject.GetComponent<Camera>() is { } camera)
        {
            camera.CullingMask = 1 << GameObject.UILayer;
            camera.ClearFlags = CameraClearFlags.Depth;
        }
        Fit();
    }

    protected internal override void OnLateUpdate() => Fit();

    /// <summary>Fits the camera to the current screen.</summary>
    public void Fit()
    {
        var camera = GameObject.GetComponent<Camera>();
        if (camera is null)
            return;
        var screen = camera.TargetTexture is { } rt ? new Vector2(rt.Width, rt.Height) : UIScreen.Size;
        camera.Orthographic = true;
        camera.Rect = Rect.Unit;
        camera.OrthographicSize = screen.Y * 0.5f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = Distance * 2f;
        Transform.Position = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, -Distance);
        Transform.Rotation = Quaternion.Identity;
    }
}
