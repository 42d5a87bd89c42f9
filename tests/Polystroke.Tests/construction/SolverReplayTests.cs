using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Designer;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Tests.Core;

namespace Polystroke.Tests.Construction;

/// <summary>
/// The solver's stroke is only useful if the play controller accepts it: each step is replayed as the vertex the
/// player would choose, and the controller picks its own copy of a multi-edge.
/// </summary>
public class SolverReplayTests
{
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    public static TheoryData<string, double> LevelsAndProgress()
    {
        var data = new TheoryData<string, double>();
        foreach (string name in s_Catalogue.Value.Levels.Keys.Order())
        {
            // From the start, and from half way along the stored stroke, as a player asking for help would be.
            data.Add(name, 0.0);
            data.Add(name, 0.5);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndProgress))]
    public void Solving_moves_finish_every_level_in_the_play_controller(string name, double progress)
    {
        var level = s_Catalogue.Value.Levels[name];
        var shape = BuildLevel(level, out var storedWalk);
        using var scene = PlayScene.Create(shape, level.StartingVertex);

        int played = (int)(storedWalk.Length * progress);
        for (int i = 0; i < played; i++)
            Assert.True(scene.Controller.OnVertexClicked(scene.Marker(storedWalk[i][1])), $"{name}: stored step {i}");

        var start = shape.ShapeVertices[scene.CurrentIndex];
        int toDraw = shape.ShapeEdges.Count(e => e.IsActive);
        var moves = ShapeSolver.FindSolvingMoves(shape.ShapeVertices, start);
        Assert.Equal(toDraw, moves.Count);

        var cur = start;
        for (int i = 0; i < moves.Count; i++)
        {
            var next = moves[i].GetOtherVertex(cur);
            int nextIndex = shape.ShapeVertices.IndexOf(next);
            int drawnBefore = shape.ShapeEdges.Count(e => !e.IsActive);
            Assert.True(scene.Controller.OnVertexClicked(scene.Marker(nextIndex)),
                $"{name}: move {i} from {shape.ShapeVertices.IndexOf(cur)} to {nextIndex} refused");
            Assert.Equal(drawnBefore + 1, shape.ShapeEdges.Count(e => !e.IsActive));
            Assert.Equal(nextIndex, scene.CurrentIndex);
            cur = next;
        }

        Assert.All(shape.ShapeEdges, e => Assert.False(e.IsActive, $"{name}: edge {shape.ShapeEdges.IndexOf(e)} never drawn"));
        Assert.True(scene.Events.IsFinishedWithSuccess, name + ": the level did not complete");
    }

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (string name in s_Catalogue.Value.Levels.Keys.Order())
            data.Add(name);
        return data;
    }

    /// <summary>
    /// From every state along the stored stroke and from states of random play (undoing out of dead ends), the
    /// solving moves are either empty, where no stroke from the player's vertex draws what is left, or a stroke
    /// the move rules accept to the end. An empty answer must agree with the exact check.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Solving_moves_from_any_reachable_state_are_drawable(string name)
    {
        var level = s_Catalogue.Value.Levels[name];
        var shape = BuildLevel(level, out var storedWalk);
        void CheckHere(PlayScene scene, ShapeData shape, string where)
        {
            int current = scene.CurrentIndex;
            if (current < 0)
                return;
            var remaining = shape.ShapeEdges.Where(e => e.IsActive && !e.IsHidden).ToList();
            if (remaining.Count == 0)
                return;
            var moves = ShapeSolver.FindSolvingMoves(shape.ShapeVertices, shape.ShapeVertices[current]);
            bool exact = OneStrokeCheck.CheckFrom(remaining, shape.ShapeVertices, current).Drawable;
            Assert.True(exact == (moves.Count > 0), $"{name} {where}: the solver says {(moves.Count > 0 ? "drawable" : "stuck")}, the exact check not");
            if (moves.Count > 0)
            {
                Assert.Equal(remaining.Count, moves.Count);
                Assert.True(OneStrokeCheck.PlaysThrough(moves, remaining, shape.ShapeVertices, current),
                    $"{name} {where}: the solving moves from vertex {current} break the move rules");
            }
        }

        using (var scene = PlayScene.Create(shape, level.StartingVertex))
        {
            for (int i = 0; i < storedWalk.Length - 1; i++)
            {
                Assert.True(scene.Controller.OnVertexClicked(scene.Marker(storedWalk[i][1])), $"{name}: stored step {i}");
                CheckHere(scene, shape, $"after stored step {i}");
            }
        }

        var random = new Random(18 + storedWalk.Length);
        for (int game = 0; game < 3; game++)
        {
            var fresh = BuildLevel(level, out _);
            using var play = PlayScene.Create(fresh, level.StartingVertex);
            for (int step = 0; step < 150 && !play.Events.IsFinished; step++)
            {
                int current = play.CurrentIndex;
                var here = fresh.ShapeVertices[current];
                var options = here.Edges.Select(e => e.GetOtherVertex(here))
                    .Where(v => MoveRules.FindEdgeForMove(here, v) != null).ToList();
                if (options.Count == 0 || random.Next(8) == 0)
                    play.Controller.UndoAction();
                else
                    play.Controller.OnVertexClicked(play.Marker(fresh.ShapeVertices.IndexOf(options[random.Next(options.Count)])));
                if (!play.Events.IsFinished)
                    CheckHere(play, fresh, $"game {game}, random step {step}");
            }
        }
    }

    /// <summary>
    /// A one-way A→B and an ordinary A–B, in either order in the edge lists: the stroke there and back must name
    /// the one-way copy on the way it points, whichever copy the walk met first.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    public void The_one_way_copy_of_a_multi_edge_is_drawn_its_way(bool oneWayListedFirst, int start)
    {
        // A(0), B(1), C(2): two copies of A–B, then B–C and C–A; A and B are odd, so the stroke starts at one.
        var g = new TestGraph([[0, 0], [1, 0], [0.5f, 1]], [[0, 1], [0, 1], [1, 2], [2, 0]]);
        g.Edges[oneWayListedFirst ? 0 : 1].IsOneDirectional = true;

        var path = ShapeSolver.FindEulerPath(start, g.Vertices, new Dictionary<ShapeEdge, bool>(ReferenceEqualityComparer.Instance));

        Assert.Equal(g.Edges.Count, path.Distinct().Count());
        var cur = g.Vertices[start];
        foreach (var named in path)
        {
            var next = named.GetOtherVertex(cur);
            Assert.True(!named.IsOneDirectional || named.Vertices[0] == cur, "a one-way copy named against its way");
            var drawn = MoveRules.FindEdgeForMove(cur, next);
            Assert.NotNull(drawn);
            drawn!.IsActive = false;
            cur = next;
        }
        Assert.All(g.Edges, e => Assert.False(e.IsActive));
    }

    private static ShapeData BuildLevel(LevelSettings level, out int[][] storedWalk)
    {
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay));
        var catalogue = s_Catalogue.Value;
        Assert.True(ColoredMeshContainer.BytesToMesh(catalogue.Models[level.ModelName!], 255, level.ModelName!,
            out var local, out _, out _));
        var toWorld = Matrix4x4.CreateFromQuaternion(level.ShapeRotation) * Matrix4x4.CreateTranslation(level.ShapePosition);
        var box = ModelBox.FromModel(local.Select(v => Vector3.Transform(v, toWorld)).ToArray());
        var shape = LevelShapeBuilder.Build(vertices!, edges!, hidden!, oneWay!, box, level.Identifier ?? "");
        Assert.NotNull(shape);
        storedWalk = edges!;
        return shape!.Data;
    }
}
