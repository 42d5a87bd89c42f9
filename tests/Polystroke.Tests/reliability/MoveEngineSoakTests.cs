using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Tests.Core;
using Xunit.Abstractions;

namespace Polystroke.Tests.Reliability;

/// <summary>
/// The move engine under a long random session on every level of the game and on a shape of 255 edges: moves to
/// neighbours and to any vertex at all, undos, restarts and restarts from a saved game, with the graph's
/// invariants checked after every step.
/// </summary>
public sealed class MoveEngineSoakTests(ITestOutputHelper output)
{
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    /// <summary>A level's shape as the level shape construction builds it, over its model's box.</summary>
    public static ShapeData BuildLevel(LevelSettings level)
    {
        Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out var edges, out var hidden, out var oneWay), level.Name);
        Assert.True(ColoredMeshContainer.BytesToMesh(s_Catalogue.Value.Models[level.ModelName!], 255, level.ModelName!, out var local, out _, out _));
        var toWorld = Matrix4x4.CreateFromQuaternion(level.ShapeRotation) * Matrix4x4.CreateTranslation(level.ShapePosition);
        var box = ModelBox.FromModel(local.Select(v => Vector3.Transform(v, toWorld)).ToArray());
        var shape = LevelShapeBuilder.Build(vertices!, edges!, hidden!, oneWay!, box, level.Identifier ?? "");
        Assert.NotNull(shape);
        return shape!.Data;
    }

    /// <summary>
    /// A 10 × 9 grid with its squares cut by diagonals (233 edges) and two more copies of eleven bottom and top edges,
    /// one of the two one-directional: 255 edges, as many as the riddle bytes can hold. Only the corners at the ends
    /// of the first diagonal have an odd number of edges, so the shape can be drawn in one stroke from vertex 0.
    /// </summary>
    private static ShapeData BigShape()
    {
        const int columns = 10, rows = 9;
        var vertices = new List<Vector2>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                vertices.Add(new Vector2(0.05f + 0.1f * c, 0.05f + 0.1f * r));
        int At(int c, int r) => r * columns + c;
        var edges = new List<int[]>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (c + 1 < columns) edges.Add([At(c, r), At(c + 1, r)]);
                if (r + 1 < rows) edges.Add([At(c, r), At(c, r + 1)]);
                if (c + 1 < columns && r + 1 < rows) edges.Add([At(c, r), At(c + 1, r + 1)]);
            }
        var oneWay = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            int r = i % 2 == 0 ? 0 : rows - 1, c = i / 2;
            edges.Add([At(c, r), At(c + 1, r)]);
            oneWay.Add(edges.Count);
            edges.Add(i % 4 < 2 ? [At(c, r), At(c + 1, r)] : [At(c + 1, r), At(c, r)]);
        }
        Assert.Equal(255, edges.Count);
        var shape = LevelShapeBuilder.Build(vertices.ToArray(), edges.ToArray(), [], oneWay.ToArray(), new ModelBox(0f, 0f, 1f, 1f), "BIG");
        Assert.NotNull(shape);
        Assert.Equal(255, ShapeSolver.FindSolvingMoves(shape!.Data.ShapeVertices, shape.Data.ShapeVertices[0]).Count);
        return shape.Data;
    }

    public static TheoryData<string> Shapes()
    {
        var data = new TheoryData<string>();
        foreach (string name in s_Catalogue.Value.Levels.Keys.Order(StringComparer.Ordinal))
            data.Add(name);
        data.Add("255 edges");
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Random_play_keeps_the_graph_whole(string name)
    {
        int steps = LongRun.Pick(400, 20_000);
        var level = name == "255 edges" ? null : s_Catalogue.Value.Levels[name];
        string identifier = level?.Identifier ?? "BIG";
        Func<ShapeData> build = level == null ? BigShape : () => BuildLevel(level);
        int start = level?.StartingVertex ?? 0;
        var random = new Random(name.Aggregate(1212, (h, ch) => h * 31 + ch));

        var shape = build();
        var scene = PlayScene.Create(shape, start);
        scene.Level.Identifier = identifier;
        // The states before each accepted move since the last (re)start: what undo must bring back.
        var before = new Stack<string>();
        int moves = 0, refusals = 0, undos = 0, restarts = 0, savedRestarts = 0, finished = 0;
        bool following = false;

        void Restart(string? saved)
        {
            shape = build();
            int from = start;
            var hidden = new List<int>();
            if (saved != null)
            {
                Assert.True(SavedGame.DeserializeStateFromSave(shape, identifier, saved, ref from), $"{name}: its own saved game was refused");
                for (int i = 0; i < shape.ShapeEdges.Count; i++)
                    if (shape.ShapeEdges[i].IsHidden)
                        hidden.Add(i);
            }
            // The game reloads its scene for a restart: a new scene, with new events, gets the new shape.
            scene.Dispose();
            scene = PlayScene.Create(shape, from, hidden);
            scene.Level.Identifier = identifier;
            before.Clear();
            following = false;
        }

        try
        {
            for (int step = 0; step < steps; step++)
            {
                string now = SavedGame.SerializeStateToSave(shape, identifier);
                // A run after the solver goes on without undos or restarts.
                int roll = following ? 50 : random.Next(100);
                string what;
                // A finished level is started again, as the player does from the model view.
                bool done = shape.ShapeEdges.All(e => !e.IsActive);
                if (roll < 2 || done)
                {
                    finished += done ? 1 : 0;
                    Restart(null);
                    restarts++;
                    what = "restart";
                }
                else if (roll < 5)
                {
                    Restart(WithRevealedEdgesHidden(shape, now));
                    savedRestarts++;
                    what = "saved-game restart";
                }
                else if (roll < 20)
                {
                    scene.Controller.UndoAction();
                    if (before.Count > 0)
                    {
                        Assert.Equal(before.Pop(), SavedGame.SerializeStateToSave(shape, identifier));
                        undos++;
                    }
                    else
                        Assert.Equal(now, SavedGame.SerializeStateToSave(shape, identifier));
                    what = "undo";
                }
                else
                {
                    int current = scene.CurrentIndex;
                    // Mostly a neighbour, sometimes the solver's next move (so that levels get finished), sometimes any vertex.
                    // Now and then the player follows the solver to the end, so that the large shapes get finished too.
                    following = following || roll == 20;
                    int? solving = current >= 0 && (following || roll < 45) ? SolverStep(shape, current) : null;
                    following &= solving != null;
                    int target = following || solving != null && roll < 45 ? solving!.Value
                        : current < 0 || roll >= 85 ? random.Next(shape.ShapeVertices.Count)
                        : Neighbour(shape, current, random);
                    int drawn = shape.ShapeEdges.Count(e => !e.IsActive);
                    bool accepted = scene.Controller.OnVertexClicked(scene.Marker(target));
                    int drawnNow = shape.ShapeEdges.Count(e => !e.IsActive);
                    what = $"move {current} -> {target}";
                    if (accepted && drawnNow == drawn + 1)
                    {
                        before.Push(now);
                        moves++;
                        var edge = shape.ShapeEdges.First(e => !e.IsActive && !WasDrawn(now, shape, e));
                        var from = shape.ShapeVertices[current];
                        var to = shape.ShapeVertices[target];
                        Assert.True(edge.Vertices[0] == from && edge.Vertices[1] == to || !edge.IsOneDirectional && edge.Vertices[1] == from && edge.Vertices[0] == to,
                            $"{name}, step {step}: {what} drew an edge that does not lead there");
                    }
                    else
                    {
                        // A refused move, or the first choice of a start: no edge drawn either way.
                        Assert.Equal(drawn, drawnNow);
                        refusals++;
                    }
                }
                if (step % 16 == 0)
                    scene.Step();
                CheckInvariants(shape, scene, $"{name}, step {step} ({what})");
            }
        }
        finally
        {
            scene.Dispose();
        }
        output.WriteLine($"soak {name}: {steps} steps ({moves} moves, {refusals} refused or starting, {undos} undos, {restarts} restarts, {savedRestarts} saved-game restarts, {finished} finished), {shape.ShapeEdges.Count} edges");
    }

    /// <summary>The vertex the solver's stroke from the current vertex goes to first, or null when no stroke finishes from here.</summary>
    private static int? SolverStep(ShapeData shape, int current)
    {
        var from = shape.ShapeVertices[current];
        var moves = ShapeSolver.FindSolvingMoves(shape.ShapeVertices, from);
        if (moves.Count == 0 || moves.Count != shape.ShapeEdges.Count(e => e.IsActive))
            return null;
        return shape.ShapeVertices.IndexOf(moves[0].GetOtherVertex(from));
    }

    private static int Neighbour(ShapeData shape, int current, Random random)
    {
        var edges = shape.ShapeVertices[current].Edges;
        if (edges.Count == 0)
            return random.Next(shape.ShapeVertices.Count);
        var edge = edges[random.Next(edges.Count)];
        return shape.ShapeVertices.IndexOf(edge.GetOtherVertex(shape.ShapeVertices[current]));
    }

    /// <summary>Whether the edge was drawn in the saved line <paramref name="state"/>.</summary>
    private static bool WasDrawn(string state, ShapeData shape, ShapeEdge edge) =>
        state.Split(';')[2 + 2 * shape.ShapeEdges.IndexOf(edge)] == "0";

    /// <summary>The saved line with the drawn edges hidden whose every triangle is uncovered, as the reveal masks leave them.</summary>
    private static string WithRevealedEdgesHidden(ShapeData shape, string state)
    {
        var fields = state.Split(';');
        for (int i = 0; i < shape.ShapeEdges.Count; i++)
        {
            var edge = shape.ShapeEdges[i];
            if (edge.IsActive)
                continue;
            bool uncovered = shape.ShapeTriangles.Where(t => t.EdgesToComplete.Contains(edge)).All(t => t.EdgesToComplete.All(e => !e.IsActive));
            if (uncovered)
                fields[3 + 2 * i] = "1";
        }
        return string.Join(';', fields);
    }

    private static void CheckInvariants(ShapeData shape, PlayScene scene, string when)
    {
        foreach (var edge in shape.ShapeEdges)
        {
            Assert.False(edge.IsActive && edge.IsHidden, $"{when}: an edge is hidden and still to draw");
            Assert.True(edge.Vertices[0].Edges.Contains(edge) && edge.Vertices[1].Edges.Contains(edge), $"{when}: an edge is missing from its ends' lists");
        }
        foreach (var vertex in shape.ShapeVertices)
            Assert.True(vertex.IsActive == vertex.Edges.Any(e => e.IsActive), $"{when}: vertex {shape.ShapeVertices.IndexOf(vertex)} is {(vertex.IsActive ? "active with every edge drawn" : "inactive with an edge to draw")}");
        int currents = shape.ShapeVertices.Count(v => v.IsCurrent);
        Assert.True(currents <= 1, $"{when}: {currents} current vertices");
        Assert.Equal(currents == 1 ? shape.ShapeVertices.FindIndex(v => v.IsCurrent) : -1, scene.CurrentIndex);
        if (shape.ShapeEdges.All(e => !e.IsActive))
            Assert.True(scene.Events.IsFinishedWithSuccess, $"{when}: every edge is drawn and the level is not finished");
    }
}
