using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>
/// Freezes the main camera's picture while views are rebuilt: a camera that clears nothing and draws no
/// layer leaves the last frame on screen. Stops nest; the camera draws again after as many starts.
/// </summary>
public sealed class ScreenChanger
{
    private readonly Func<Camera?> m_MainCamera;
    private int m_StoppedTimes;
    private CameraClearFlags m_SavedFlags = CameraClearFlags.Nothing;
    private int m_SavedMask;
    private bool m_HasSavedSettings;

    public ScreenChanger(Func<Camera?>? mainCamera = null) => m_MainCamera = mainCamera ?? (() => Camera.Main);

    /// <summary>True when no freeze is outstanding.</summary>
    public bool IsCameraCapturing => m_StoppedTimes == 0;

    internal int StoppedTimes => m_StoppedTimes;

    public void StopCameraCapture()
    {
        if (m_StoppedTimes != 0)
        {
            m_StoppedTimes++;
            return;
        }
        m_StoppedTimes = 1;
        var camera = m_MainCamera();
        if (camera == null)
            return;
        m_SavedFlags = camera.ClearFlags;
        m_SavedMask = camera.CullingMask;
        m_HasSavedSettings = true;
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.CullingMask = 0;
    }

    public void StartCameraCapture()
    {
        if (m_StoppedTimes >= 1)
        {
            m_StoppedTimes--;
            if (m_StoppedTimes > 0)
                return;
        }
        // Before any freeze there is nothing to give back; writing the initial "nothing" settings would
        // blank the screen for good.
        if (!m_HasSavedSettings)
            return;
        var camera = m_MainCamera();
        if (camera == null)
            return;
        camera.ClearFlags = m_SavedFlags;
        camera.CullingMask = m_SavedMask;
    }
}
