/*
 * Holds the shipped content to the limits in PictureRules: vertex spacing, picture colours against
 * the mask, and mask and confetti against the backdrop. The tests share one loaded catalogue and
 * walk it through Levels. The first three collect the offenders in a list and assert at the end
 * that it is empty, so one run reports them together, while the confetti test stops at its first
 * failure.
 */
using System.Numerics;
using Polystroke.Construction;
using Polystroke.Core;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Presentation;

namespace Polystroke.Tests.Flow;

/// <summary>The shipped levels against the rules that keep a picture readable in play.</summary>
public class PictureRulesTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test; the load then
    /// happens once, when the first test asks for a level.
    /// </summary>
    private static readonly Lazy<ContentCatalogue> s_Catalogue = new(() => ContentLoader.Load(ShippedGame.ContentRoot));

    private static IEnumerable<(PackageSettings Package, LevelSettings Level)> Levels() =>
        s_Catalogue.Value.PackageList.Packages.SelectMany(p => p.Levels.Select(l => (p, l)));

    [Fact]
    public void No_two_vertices_of_a_level_sit_closer_than_the_spacing_rule()
    {
        var close = new List<string>();
        foreach (var (_, level) in Levels())
        {
            // The null-forgiving use of vertices below relies on this read having succeeded.
            Assert.True(level.LoadRiddleFromSerializedBytes(out var vertices, out _, out _, out _));
            // Riddle positions are fractions of the drawing frame, 1.3 times as high as wide.
            var (a, b, distance) = PictureRules.ClosestPair(vertices!, 1f / ShapeData.ModelBoxHeightToWidth);
            // The comparison is strict, so a pair exactly at the minimum spacing passes.
            if (distance < PictureRules.MinVertexSpacing)
                close.Add($"{level.Identifier}: vertices {a} and {b} {distance:F3} of the frame apart");
        }
        Assert.Empty(close);
    }

    [Fact]
    public void No_picture_colour_comes_near_its_levels_mask_colour()
    {
        var near = new List<string>();
        foreach (var (_, level) in Levels())
        {
            Assert.True(ColoredMeshContainer.BytesToMesh(s_Catalogue.Value.Models[level.ModelName!], 255, level.ModelName!,
                out _, out _, out var colours));
            // Colours come back per triangle corner and repeat heavily; Distinct keeps each one to
            // a single check and a single report line.
            foreach (var colour in colours.Distinct())
            {
                if (!PictureRules.IsClearOfMask(colour, level.MaskColor))
                    near.Add($"{level.Identifier}: {colour} is {PictureRules.ColourDistance(colour, level.MaskColor):F0} steps from the mask");
            }
        }
        Assert.Empty(near);
    }

    [Fact]
    public void Masks_stand_out_on_the_level_backdrop()
    {
        var faint = new List<string>();
        foreach (var (package, level) in Levels())
        {
            var (top, bottom) = LevelBackground.ColoursFor(level, package);
            // The nearer end of the gradient decides: a mask 130 steps from the top colour and 40
            // from the bottom one counts as 40.
            float nearest = MathF.Min(PictureRules.ColourDistance(level.MaskColor, top), PictureRules.ColourDistance(level.MaskColor, bottom));
            if (nearest < PictureRules.MinMaskDistanceFromBackdrop)
                faint.Add($"{level.Identifier}: the mask is {nearest:F0} steps from its backdrop");
        }
        Assert.Empty(faint);
    }

    [Fact]
    public void Confetti_stands_out_on_the_level_backdrop_and_night_levels_are_dark()
    {
        foreach (var (package, level) in Levels())
        {
            var (top, bottom) = LevelBackground.ColoursFor(level, package);
            var (low, high) = GeneralAnimationsController.ConfettiColours(level);
            // Both ends of the confetti range are held against both ends of the gradient, so four
            // distances per level must exceed 90.
            foreach (var confetti in new[] { low, high })
            {
                foreach (var backdrop in new[] { top, bottom })
                    Assert.True(PictureRules.ColourDistance(confetti, backdrop) > 90f, $"{level.Identifier}: confetti {confetti} on {backdrop}");
            }
            // A gentle gradient, lighter at the top.
            Assert.True(LevelBackground.Luminance(top) > LevelBackground.Luminance(bottom), level.Identifier);
            Assert.InRange(PictureRules.ColourDistance(top, bottom), 10f, 120f);
            if (package.PackageName == "Night Town")
                Assert.True(LevelBackground.Luminance(top) < 0.3f, $"{level.Identifier}: the night is not dark");
        }
    }
}
