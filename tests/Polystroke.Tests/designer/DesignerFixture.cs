using System.Numerics;
using Polystroke.Designer;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Tests.Designer;

/// <summary>
/// The real designer scene on a headless host over a private copy of the content folder, driven frame by frame
/// with the mouse and keys as an author would. Positions are work-area positions unless named screen.
/// </summary>
internal sealed class DesignerFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Content;
    public readonly ContentCatalogue Catalogue;

    public DesignerFixture(string? level = "M003", int width = 1280, int height = 720, GameStartOptions? options = null)
    {
        Content = Path.Combine(Path.GetTempPath(), "polystroke-designer-" + Guid.NewGuid().ToString("N"));
        CopyDirectory(ShippedGame.ContentRoot, Content);
        Host = new HeadlessHost(width, height, 1.0 / 30.0,
            new EngineOptions { RethrowExceptions = true, WriteLogFile = false, ContentFolder = Content });
        Catalogue = GameScenes.LoadCatalogue(Content);
        DesignerScene.Start(Catalogue, level == null ? null : DesignerScene.FindLevel(Catalogue, level), options);
        Host.Step(3);
    }

    public DesignerScene.Parts Scene => DesignerScene.Current!;
    public DesignerManager Manager => Scene.Manager;
    public DesignerWorkArea Area => Scene.WorkArea;
    public string Status => Scene.Status.Message;
    public LevelSettings Level(string id) => DesignerScene.FindLevel(Catalogue, id)!;

    public static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from))
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>The screen point of a work-area position.</summary>
    public Vector2 Screen(float x, float y)
    {
        var w = DesignerVertexController.GetCoordsInWorldFromWorkArea(new Vector2(x, y));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ScreenOf(DesignerVertexController vertex) => new(vertex.Transform.Position.X, vertex.Transform.Position.Y);

    /// <summary>A click at a screen point with the given button, Shift and Control held around it as asked.</summary>
    public void ClickScreen(Vector2 screen, MouseButton button = MouseButton.Primary, bool shift = false, bool control = false)
    {
        if (shift)
            Host.KeyDown(Key.LeftShift);
        if (control)
            Host.KeyDown(Key.LeftControl);
        Host.PointerMove(screen);
        Host.Step();
        Host.Backend.Enqueue(s => s.SetMouseButton(button, true));
        Host.Step();
        Host.Backend.Enqueue(s => s.SetMouseButton(button, false));
        Host.Step();
        if (shift)
            Host.KeyUp(Key.LeftShift);
        if (control)
            Host.KeyUp(Key.LeftControl);
        Host.Step();
    }

    public void Click(float x, float y, MouseButton button = MouseButton.Primary, bool shift = false, bool control = false) =>
        ClickScreen(Screen(x, y), button, shift, control);

    /// <summary>Presses a key with the mouse at a screen point (keys on edges act on the edge under the mouse).</summary>
    public void Press(Key key, Vector2? mouse = null, bool control = false)
    {
        if (mouse is { } m)
            Host.PointerMove(m);
        if (control)
            Host.KeyDown(Key.LeftControl);
        Host.Step();
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        if (control)
            Host.KeyUp(Key.LeftControl);
        Host.Step();
    }

    /// <summary>Clicks the panel button with this label where it is on screen.</summary>
    public void ClickButton(string label)
    {
        var button = Scene.Buttons[label];
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        ClickScreen(new Vector2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f));
    }

    public void ClickOn(Component control)
    {
        var rect = control.GetComponent<RectTransform>()!.ScreenRect;
        ClickScreen(new Vector2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f));
    }

    /// <summary>Draws a closed or open chain by clicks: a click for the first point, Shift-clicks for the others.</summary>
    public void Chain(params (float X, float Y)[] points)
    {
        Click(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++)
            Click(points[i].X, points[i].Y, shift: true);
    }

    /// <summary>Loads a design text as the design file list would, under a name of the data folder's designs/.</summary>
    public void LoadText(string text, string name = "test")
    {
        Directory.CreateDirectory(Manager.DesignsPath);
        File.WriteAllText(Manager.DesignPath(name, DesignFiles.DesignExtension), text);
        Assert.True(Manager.LoadDesign(name), Status);
        Host.Step();
    }

    public DesignerVertexController VertexAt(int index) => Area.VertexControllers[index];

    public void Dispose()
    {
        RecordFiles.BeforeMove = null;
        Host.Dispose();
        try
        {
            Directory.Delete(Content, true);
        }
        catch (IOException)
        {
        }
    }
}
