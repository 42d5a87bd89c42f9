/*
 * Decodes the shipped animations against the vertices of their models, encodes them again and
 * compares the two sets of curves. It also checks that each package's diorama and at least three
 * finished levels have something that moves. The tests share one catalogue, loaded on first use,
 * and must not change it.
 */
using System.Numerics;
using System.Text.Json;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Tests.Content;

/// <summary>The shipped animations, read back the way the game reads them against their models.</summary>
public class AnimationCatalogueTests
{
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    private static ContentCatalogue Catalogue => s_Catalogue.Value;

    /// <summary>
    /// Gives one case for each animated model, keyed by model name, so a failure names the model.
    /// Listing the cases already loads the catalogue.
    /// </summary>
    public static TheoryData<string> AnimatedModels()
    {
        var data = new TheoryData<string>();
        foreach (string name in Catalogue.Animations.Keys)
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(AnimatedModels))]
    public void AnAnimationReadsBackAgainstItsModelAndSurvivesARoundTripWithinOneStepOfItsRange(string model)
    {
        var animation = Catalogue.Animations[model];
        Assert.True(ColoredMeshContainer.BytesToMesh(Catalogue.Models[model], 255, model, out var vertices, out _, out _));
        var decoded = CompressedAnimation.Decode(animation.CompressedAnim, vertices);
        Assert.Null(decoded.Failure);
        var curves = decoded.Curves!;
        CompressedAnimation.CombineVerticesIntoBase(vertices, out var first);
        // Curves exist for exactly the vertex indexes that CombineVerticesIntoBase returns, with
        // none missing and none extra. Sorting both sides leaves the order out of it.
        Assert.Equal(first.Order(), curves.Keys.Order());
        Assert.Contains(curves.Values, c => c.ValueRange > 0f);

        // The second byte of the data is passed back as the frame count, so both codings cover the
        // same length.
        int frames = animation.CompressedAnim[1];
        Assert.InRange(animation.AnimFrames, 5, 255);
        Assert.True(animation.AnimationSpeed > 0f);
        byte[] again = CompressedAnimation.CompressAnimData(curves, frames);
        var back = CompressedAnimation.Decode(again, vertices).Curves!;
        foreach (var (vertex, c) in curves)
        {
            // The times of the sparsest spacing are sample times at every spacing: there both codings hold keys.
            float step = c.ValueRange / 127f;
            // Samples every fourth frame as a fraction of the whole: with 20 frames, k = 3 gives t
            // = 12 / 20 = 0.6.
            for (int k = 0; k < Vector3AsCurves.SampleCount(4, frames); k++)
            {
                float t = 4f * k / frames;
                var d = Vector3.Abs(c.Evaluate(t) - back[vertex].Evaluate(t));
                // The allowed error on each axis is one step, the curve's range over 127: a range
                // of 1.27 allows 0.01. The added 1e-5 covers float rounding, which matters for
                // curves with no range at all.
                Assert.True(d.X <= step + 1e-5f && d.Y <= step + 1e-5f && d.Z <= step + 1e-5f, $"{model} vertex {vertex} at {t}: {d}");
            }
            // At its end the animation must land exactly on the model's own vertex position, with
            // no tolerance.
            Assert.Equal(vertices[vertex], c.Evaluate(1f));
        }
    }

    [Fact]
    public void SomethingMovesInEveryDioramaAndSeveralFinishedModelsIdle()
    {
        foreach (var package in Catalogue.PackageList.Packages)
        {
            string path = ContentCatalogue.DioramaPath(ShippedGame.ContentRoot, package.DioramaName!);
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var decorations = document.RootElement.GetProperty("Decorations").EnumerateArray()
                .Select(d => d.GetProperty("Model").GetString()!).ToList();
            // Shown from the first visit, before any level is finished.
            Assert.Contains(decorations, m => Catalogue.Animations.ContainsKey(m));
        }
        // A level idles only if its flag is set and its model has an animation; either alone is
        // not enough.
        var idling = Catalogue.Levels.Values.Where(l => l.PlayAnimationInModelView && Catalogue.Animations.ContainsKey(l.ModelName!)).ToList();
        Assert.True(idling.Count >= 3, string.Join(", ", idling.Select(l => l.Name)));
    }
}
