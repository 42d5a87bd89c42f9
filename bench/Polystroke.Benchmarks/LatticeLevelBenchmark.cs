using BenchmarkDotNet.Attributes;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;
using Polystroke.Views;

namespace Polystroke.Benchmarks;

/// <summary>
/// One headless frame (update only, nothing drawn) of the level view mid-level on the largest riddle a level can
/// hold: the largest shipped level with its riddle replaced by the 255-edge <see cref="LatticeRiddle"/>, started
/// from the level list in the real game scene, so the shape goes through the real construction path. Half of the
/// solver's stroke is drawn through the markers as clicks, and the sweeps are over: every revealed triangle asks
/// each frame whether its shown edges may be hidden.
/// </summary>
[MemoryDiagnoser]
public class LatticeLevelBenchmark
{
    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost(1280, 720, 1.0 / 60.0, new EngineOptions { DataFolder = LargestLevel.Data, WriteLogFile = false, ContentFolder = LargestLevel.Root });
        var catalogue = GameScenes.LoadCatalogue(LargestLevel.Root);
        var (level, package, index) = LargestLevel.Find(catalogue);
        level.SerializedRiddle = LatticeRiddle.Bytes();
        level.StartingVertex = 0;
        GameScenes.Register(catalogue, new GameStartOptions());
        SceneManager.LoadSceneImmediate(catalogue.Loader.MainSceneIndex);
        m_Host.Step();
        LevelManager.Instance!.SwitchToPackage(package);
        LevelManager.Instance.StartLevelFromMenu(index, false);
        for (int i = 0; i < 600; i++)
        {
            m_Host.Step();
            var menu = EventsDispatcher.ActiveInstance?.MenuViews;
            if (ShapeOverlayController.ActiveInstance?.ShapeLoaded == true && menu is { InViewSwitch: false, CurrentViewType: ViewType.LevelView })
                break;
        }
        for (int i = 0; i < 120; i++)
            m_Host.Step();

        var play = ShapeUIController.ActiveInstance!;
        var data = play.ShapeData!;
        if (data.ShapeEdges.Count != 255)
            throw new InvalidOperationException($"the level has {data.ShapeEdges.Count} edges, not the lattice's 255");
        var markers = play.GetComponentsInChildren<ShapeVertexController>().ToDictionary(m => m.ConnectedVertex, m => m);
        var start = data.ShapeVertices[LargestLevel.StartingVertex(data)];
        var stroke = ShapeSolver.FindSolvingMoves(data.ShapeVertices, start);
        play.OnVertexClicked(markers[start]);
        var at = start;
        int accepted = 0;
        for (int i = 0; i < stroke.Count / 2; i++)
        {
            at = stroke[i].GetOtherVertex(at);
            if (play.OnVertexClicked(markers[at]))
                accepted++;
            for (int f = 0; f < 10; f++)
                m_Host.Step();
        }
        for (int f = 0; f < 120; f++)
            m_Host.Step();
        Console.WriteLine($"// level {level.Identifier} with the lattice riddle: {data.ShapeEdges.Count} edges, {data.ShapeTriangles.Count} masks; " +
                          $"{accepted} of {stroke.Count} moves made, {data.ShapeTriangles.Count(t => t.IsRevealed)} triangles revealed");
    }

    [Benchmark]
    public void LevelViewFrameMidLevel255() => m_Host.Step();

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();
}
