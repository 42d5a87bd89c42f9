using Polystroke.Engine;

namespace Polystroke.Designer;

/// <summary>
/// Renders a camera into a 2048 × 2048 picture off screen and writes the 1070 × 1390 rectangle at (489, 329)
/// of it, the work area's place in that picture, as a PNG file in the data folder. The camera draws into the
/// target itself, and the picture is read back from it, so no other target is disturbed.
/// </summary>
public class DesignBitmapExporter
{
    public const int TargetSize = 2048;
    public const int CropX = 489;
    public const int CropY = 329;
    public const int CropWidth = 1070;
    public const int CropHeight = 1390;

    /// <summary>Writes the PNG to the data folder + "/" + <paramref name="screenshotPath"/>; throws IOException when it cannot.</summary>
    public void ShareScreenshotWithText(string screenshotPath, Action? callback, Camera? customCamera)
    {
        string target = Application.PersistentDataPath + "/" + screenshotPath;
        var camera = customCamera ?? Camera.Main;
        if (camera == null)
            throw new InvalidOperationException("There is no camera to render the picture with.");
        var previousTarget = camera.TargetTexture;
        var renderTarget = new RenderTexture(TargetSize, TargetSize) { Name = "Design export" };
        Image picture;
        try
        {
            camera.TargetTexture = renderTarget;
            var crop = new Texture2D(CropWidth, CropHeight);
            camera.Render();
            picture = renderTarget.ReadPixels();
            var pixels = new Color32[CropWidth * CropHeight];
            for (int y = 0; y < CropHeight; y++)
            {
                for (int x = 0; x < CropWidth; x++)
                {
                    var c = picture.GetPixel(CropX + x, CropY + y);
                    // The picture is stored without transparency.
                    pixels[y * CropWidth + x] = c with { a = 255 };
                }
            }
            crop.SetPixels32(pixels);
            crop.Apply();
            camera.TargetTexture = previousTarget;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            File.WriteAllBytes(target, crop.ToImage().EncodeToPng());
            callback?.Invoke();
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            renderTarget.Release();
        }
    }
}
