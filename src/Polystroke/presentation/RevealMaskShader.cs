namespace Polystroke.Presentation;

/// <summary>
/// The reveal masks' shader: the unlit tint, alpha-blended, kept only where
/// dot("_SweepPlane".xyz, world) + "_SweepPlane".w ≥ 0, the part the sweeping edge has not passed yet.
/// Registered with the engine when its name is first read.
/// </summary>
public static class RevealMaskShader
{
    public static readonly string Name = Shaders.Register(new ShaderDefinition("Polystroke/RevealMask", ShaderProgram.Unlit)
    {
        Transparent = true,
        ClipPlaneProperty = MaskingTriangleController.SweepPlaneProperty,
    });
}
