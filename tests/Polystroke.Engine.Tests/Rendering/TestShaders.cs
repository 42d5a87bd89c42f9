using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.Tests.Rendering;

/// <summary>A shader with a clip plane, registered as a game registers its own (the reveal masks are one).</summary>
internal static class TestShaders
{
    public static readonly string Sweep = Shaders.Register(new ShaderDefinition("Test/Sweep", ShaderProgram.Unlit)
    {
        Transparent = true,
        ClipPlaneProperty = "_SweepPlane",
    });
}
