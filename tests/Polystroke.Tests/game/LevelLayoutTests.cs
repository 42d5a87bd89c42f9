/*
 * Prints, for each level laid out in a 1280 by 720 window, its closest pair of vertices in pixels,
 * the margins above and below the picture and the marker width. It asserts nothing, so it fails
 * only if something throws.
 */
using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;
using Xunit.Abstractions;

namespace Polystroke.Tests.Game;

public class LevelLayoutTests
{
    private readonly ITestOutputHelper m_Out;
    public LevelLayoutTests(ITestOutputHelper output) => m_Out = output;

    [Fact]
    public void Measure()
    {
        foreach (var id in LevelOnScreen.Catalogue.PackageList.Packages.SelectMany(p => p.Levels).Select(l => l.Identifier!))
        {
            using var level = new LevelOnScreen(id, 1280, 720);
            int n = level.Shape.ShapeVertices.Count;
            float best = float.MaxValue; int bi = 0, bj = 0;
            // Starting j after i measures each pair once: 10 vertices give 45 distances.
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    float d = Vector2.Distance(level.ScreenOf(i), level.ScreenOf(j));
                    if (d < best) { best = d; bi = i; bj = j; }
                }
            // Screen y grows upward, so the largest Y is the top edge and 720 - top is the gap
            // above it.
            float top = Enumerable.Range(0, n).Max(i => level.ScreenOf(i).Y);
            float bottom = Enumerable.Range(0, n).Min(i => level.ScreenOf(i).Y);
            m_Out.WriteLine($"{id} {LevelOnScreen.Catalogue.Levels.Values.First(l => l.Identifier == id).Name} min {best:F1}px ({bi},{bj}) top {720 - top:F0} bottom {bottom:F0} marker {level.MarkerRect(0).width}");
        }
    }
}
