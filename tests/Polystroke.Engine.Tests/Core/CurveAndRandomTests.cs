/*
 * Checks keyframe curves against values worked out by hand, and a seeded random source by
 * comparing its draws. Both subjects are plain objects, so the tests run without an engine host.
 * Tangents are read directly at inner keys and also tested through their effect on the slope and
 * smoothness of the curve.
 */
namespace Polystroke.Engine.Tests.Core;

public sealed class CurveAndRandomTests
{
    [Fact]
    public void Curve_passes_through_its_keys_and_holds_the_ends()
    {
        var c = AnimationCurve.FromValues(new[] { (0f, 0f), (1f, 2f), (3f, -1f), (4f, 0f) });
        Assert.Equal(2f, c.Evaluate(1f));
        Assert.Equal(-1f, c.Evaluate(3f));
        Assert.Equal(0f, c.Evaluate(-5f));
        Assert.Equal(0f, c.Evaluate(9f));
        // inner tangent: slope between the neighbours
        Assert.Equal((-1f - 0f) / 3f, c.GetTangents(1).Out, 6);
        Assert.Equal((0f - 2f) / 3f, c.GetTangents(2).In, 6);
    }

    [Fact]
    public void Automatic_tangents_reproduce_a_line_and_are_smooth_at_keys()
    {
        var line = AnimationCurve.FromValues(new[] { (0f, 1f), (0.5f, 2f), (2f, 5f) });
        foreach (var t in new[] { 0.1f, 0.3f, 0.7f, 1.3f, 1.9f })
            Assert.Equal(1f + 2f * t, line.Evaluate(t), 5);

        var bumpy = AnimationCurve.FromValues(new[] { (0f, 0f), (1f, 1f), (2f, 0f), (3f, 2f) });
        const float Step = 1e-3f;
        // One-sided slopes just before and just after the key at 1 must agree to two decimals; a
        // corner there would pull them apart.
        float left = (bumpy.Evaluate(1f) - bumpy.Evaluate(1f - Step)) / Step;
        float right = (bumpy.Evaluate(1f + Step) - bumpy.Evaluate(1f)) / Step;
        Assert.Equal(left, right, 2);
    }

    [Fact]
    public void Ease_in_out_is_flat_at_its_ends()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 6);
        // A straight ramp would give 0.01 here, so staying under 0.001 shows that the slope starts
        // near zero.
        Assert.True(c.Evaluate(0.01f) < 0.001f);
    }

    [Fact]
    public void Random_source_repeats_for_a_seed_and_stays_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray());
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray());
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            Assert.InRange(v, 0f, 0.99999994f);
            // The integer upper bound is exclusive: a range ending at 3 yields 2 at most.
            Assert.InRange(a.Range(-3, 3), -3, 2);
            Assert.InRange(a.Range(2f, 5f), 2f, 5f);
        }
        Assert.Equal(7, a.Range(7, 7));
    }
}
