using System.Collections;
using System.Globalization;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// Writes the current picture at every configured size as a PNG file (F12). For each size the window takes
/// the same shape at a size that fits the display, the cameras render into a texture of the exact size with
/// the screen laid out for that size, and the file goes into the screenshots folder. Game time stands still
/// meanwhile. Whatever fails, the window size, the screen size and the time scale are put back.
/// </summary>
public class ScreenshotTaker : Component
{
    public const Key CaptureKey = Key.F12;
    /// <summary>Frames given to the window to reach its new size before the picture is taken anyway.</summary>
    public const int MaximumResizeFrames = 120;
    public const int SettleFrames = 30;

    /// <summary>Output folder; made absolute under the data folder before the first frame.</summary>
    public string DirectoryName = "screenshots";
    public string FileNamePrefix = "scr";
    public ScreenshotSettings[] Settings = [];
    /// <summary>Cameras that render besides every other active camera drawing to the screen.</summary>
    public Camera[] Cameras = [];
    /// <summary>The calendar time in the file names (not a frame clock); tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private static readonly InstanceSlot<ScreenshotTaker> s_Instance = new();
    private bool m_ScreenshotsInProgress;

    public bool InProgress => m_ScreenshotsInProgress;

    /// <summary>Paths written by the last capture, in order.</summary>
    public List<string> WrittenFiles { get; } = new();

    /// <summary>The first taker made; the copy of a reloaded scene's services object leaves the key to it.</summary>
    public static ScreenshotTaker? Instance => s_Instance.Value;

    protected override void OnCreated()
    {
        if (s_Instance.Value == null)
            s_Instance.Claim(this);
    }

    protected override void OnDestroyed() => s_Instance.Release(this);

    protected override void OnStart()
    {
        if (!Path.IsPathRooted(DirectoryName))
            DirectoryName = Path.Combine(Application.PersistentDataPath, DirectoryName);
    }

    protected override void OnUpdate()
    {
        if (s_Instance.Value == this && !m_ScreenshotsInProgress && Keyboard.WentDown(CaptureKey))
            StartCapture();
    }

    /// <summary>Starts a capture unless one runs; false when one was running.</summary>
    public bool StartCapture()
    {
        if (m_ScreenshotsInProgress)
            return false;
        m_ScreenshotsInProgress = true;
        StartRoutine(ScreenshotProcedure());
        return true;
    }

    /// <summary>The window size for a setting: the setting's own, or the same shape shrunk to fit the display.</summary>
    public static void ComputeResolution(ScreenshotSettings settings, int displayWidth, int displayHeight,
        out int effectiveWidth, out int effectiveHeight, out float shrinker)
    {
        shrinker = Math.Max(settings.Width / (float)Math.Max(1, displayWidth), settings.Height / (float)Math.Max(1, displayHeight));
        if (shrinker <= 1f)
        {
            shrinker = 1f;
            effectiveWidth = settings.Width;
            effectiveHeight = settings.Height;
            return;
        }
        effectiveWidth = Math.Max(1, (int)(settings.Width / shrinker));
        effectiveHeight = Math.Max(1, (int)(settings.Height / shrinker));
    }

    public static void ComputeResolution(ScreenshotSettings settings, out int effectiveWidth, out int effectiveHeight, out float shrinker) =>
        ComputeResolution(settings, Display.Width, Display.Height, out effectiveWidth, out effectiveHeight, out shrinker);

    public string GetFileName(int width, int height) =>
        FileNamePrefix + "_" + Decimal(width) + "x" + Decimal(height) + "_"
        + Clock.GetLocalNow().DateTime.Ticks.ToString(CultureInfo.InvariantCulture) + ".png";

    public IEnumerator ScreenshotProcedure()
    {
        m_ScreenshotsInProgress = true;
        WrittenFiles.Clear();
        float timeScale = Time.TimeScale;
        int windowWidth = Display.WindowWidth, windowHeight = Display.WindowHeight;
        var renderSize = Display.RenderSizeOverride;
        Time.TimeScale = 0f;
        var redirected = new List<Camera>();
        int failures = 0;
        try
        {
            foreach (var settings in Settings ?? [])
            {
                if (settings == null)
                    continue;
                if (settings.Width < 1 || settings.Height < 1 || settings.Width > 16384 || settings.Height > 16384)
                {
                    Log.Warning("Screenshot size " + Decimal(settings.Width) + "x" + Decimal(settings.Height) + " skipped: each side must be 1 to 16384 pixels.");
                    failures++;
                    continue;
                }
                if (ShapeLaidOutForOtherShape(settings))
                {
                    Log.Warning("Screenshot " + Decimal(settings.Width) + "x" + Decimal(settings.Height) + " skipped: the level on screen is laid out for a "
                                + (Screen.IsWidescreen ? "landscape" : "portrait") + " window; capture it from a menu, or with the game started at that shape.");
                    failures++;
                    continue;
                }
                ComputeResolution(settings, out int width, out int height, out _);
                var target = new RenderTexture(settings.Width, settings.Height) { Name = "Screenshot" };
                Display.RequestWindowSize(width, height);
                for (int i = 0; i < MaximumResizeFrames && (Display.WindowWidth != width || Display.WindowHeight != height); i++)
                    yield return WaitForEndOfFrame.Instance;
                if (Display.WindowWidth != width || Display.WindowHeight != height)
                    Log.Warning("The window did not take the size " + Decimal(width) + "x" + Decimal(height) + "; the screenshot is taken at "
                                + Decimal(Display.WindowWidth) + "x" + Decimal(Display.WindowHeight) + " scaled.");
                // The game lays itself out for the exact size while the cameras draw into it.
                Display.RenderSizeOverride = (settings.Width, settings.Height);

                var cameras = CamerasToRender();
                for (int i = 0; i < SettleFrames; i++)
                    yield return null;
                foreach (var camera in cameras)
                {
                    if (camera.TargetTexture != null)
                        continue;
                    camera.TargetTexture = target;
                    redirected.Add(camera);
                }
                for (int i = 0; i < SettleFrames; i++)
                    yield return null;

                if (!TryWrite(settings, target))
                    failures++;
                foreach (var camera in redirected)
                    if (ReferenceEquals(camera.TargetTexture, target))
                        camera.TargetTexture = null;
                redirected.Clear();
                target.Release();
                Display.RenderSizeOverride = renderSize;
                yield return null;
            }
        }
        finally
        {
            foreach (var camera in redirected)
                camera.TargetTexture = null;
            Display.RenderSizeOverride = renderSize;
            if (windowWidth > 0 && windowHeight > 0)
                Display.RequestWindowSize(windowWidth, windowHeight);
            Time.TimeScale = timeScale;
            m_ScreenshotsInProgress = false;
            if (failures > 0)
                Log.Warning("Screenshots: " + Decimal(failures) + " of " + Decimal((Settings ?? []).Length) + " not written; the window is back at "
                            + Decimal(windowWidth) + "x" + Decimal(windowHeight) + ".");
        }
    }

    /// <summary>
    /// A level's strokes and markers are placed once, when it is built for the window's shape; in a window of
    /// the other shape (portrait for landscape) they would come out stretched, so that size is left out.
    /// </summary>
    private static bool ShapeLaidOutForOtherShape(ScreenshotSettings settings)
    {
        bool widescreen = settings.Width > settings.Height;
        return widescreen != Screen.IsWidescreen && EventsDispatcher.ActiveInstance?.CurrentViewType == Views.ViewType.LevelView
               && Construction.ShapeOverlayController.ActiveInstance?.ShapeLoaded == true;
    }

    /// <summary>Every active camera that draws to the screen, the configured ones included, by rendering depth.</summary>
    private List<Camera> CamerasToRender()
    {
        var cameras = new List<Camera>();
        foreach (var camera in (Cameras ?? []).Concat(GameObject.FindObjectsOfType<Camera>()))
            if (camera != null && camera.IsActiveAndEnabled && camera.TargetTexture == null && !cameras.Contains(camera))
                cameras.Add(camera);
        return cameras.OrderBy(c => c.Depth).ToList();
    }

    private bool TryWrite(ScreenshotSettings settings, RenderTexture target)
    {
        string? path = null;
        try
        {
            var folder = DirectoryName;
            if (!string.IsNullOrEmpty(settings.DirectoryName))
            {
                if (Path.IsPathRooted(settings.DirectoryName) || settings.DirectoryName.Split('/', '\\').Contains(".."))
                    throw new IOException("the folder \"" + settings.DirectoryName + "\" is not inside the screenshots folder");
                folder = Path.Combine(folder, settings.DirectoryName);
            }
            path = Path.Combine(folder, GetFileName(settings.Width, settings.Height));
            var image = target.ReadPixels();
            var pixels = image.Pixels;
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = pixels[i] with { a = 255 };
            byte[] png = image.EncodeToPng();
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            WrittenFiles.Add(path);
            Log.Info("Screenshot saved as " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Could not write the screenshot " + (path ?? settings.DirectoryName ?? "") + ": " + e.Message);
            return false;
        }
    }

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}
