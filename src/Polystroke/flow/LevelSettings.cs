using System.Numerics;
using Polystroke.Core;
using Polystroke.Engine;

namespace Polystroke.Flow;

/// <summary>Answers how long a level took; 0 while it has never been completed.</summary>
public interface ILevelCompletionTimes
{
    int LevelCompletionTime(LevelSettings level);
}

/// <summary>One level, as authored. The content catalogue owns it; everything else holds references.</summary>
public sealed class LevelSettings
{
    /// <summary>Asset name: the file stem under content/levels/, and the name diorama objects carry for this level.</summary>
    public string Name = "";

    public string? Identifier;
    /// <summary>The model file stem under content/models/; the source of <see cref="ShapePrefab"/>.</summary>
    public string? ModelName;
    /// <summary>Built from <see cref="ModelName"/> by the catalogue's template factory; none until one is set.</summary>
    public Template? ShapePrefab;
    public Vector3 ShapePosition;
    public Quaternion ShapeRotation = new(0f, 0f, 0f, 0f);
    public int StartingVertex = -1;
    public Vector3 PresentationPivot;
    public float PresentationRotationAngle;
    public float PresentationCameraAngle = -20f;
    public float PresentationCameraDelay = 2f;
    public float PresentationRotationDuration = 3f;
    public Color InactiveEdgeColor = new(0f, 0f, 0f, 0f);
    public Color EdgeColor = new(0f, 0f, 0f, 0f);
    public Color SecondConfettiColor = new(0f, 0f, 0f, 0f);
    public Color MaskColor = new(0.9622642f, 0.932864f, 0.7035422f, 1f);
    public Color InactiveVertexColor = new(0.5566038f, 0.5566038f, 0.5566038f, 1f);
    public Color WideLevelListColor = new(0.9450981f, 0.8980393f, 0.7058824f, 1f);
    public float ShadowOffset = -0.12f;
    public float ShadowIntensity = 0.3f;
    public float ScaleInModelView = 1f;
    public float ScaleInWidescreen = 1f;
    public int Difficulty = 1;
    public byte[]? SerializedRiddle;
    public bool UsesDarkerBackground;
    public bool PlayAnimationInModelView = true;
    public LevelSettings[]? DependsOn;
    public float ModelCameraAngleLimit = -25f;
    public bool ModelRotation = true;
    public bool ExpandMaskingTriangles = true;

    /// <summary>
    /// Where <see cref="IsLockedByDependency"/> asks for completion times: the progression controller sets
    /// itself here at creation and clears it when destroyed. Without one, no level counts as completed.
    /// </summary>
    public static ILevelCompletionTimes? CompletionTimes { get; set; }

    /// <summary>True while some level of <see cref="DependsOn"/> has not been completed.</summary>
    public bool IsLockedByDependency => IsLockedBy(CompletionTimes);

    public bool IsLockedBy(ILevelCompletionTimes? times)
    {
        if (DependsOn == null) return false;
        foreach (LevelSettings? level in DependsOn)
        {
            // An unset entry in the list is no requirement.
            if (level == null) continue;
            if (times == null || times.LevelCompletionTime(level) == 0) return true;
        }
        return false;
    }

    /// <summary>The riddle's arrays; false with all four null when the bytes are missing, empty or damaged.</summary>
    public bool LoadRiddleFromSerializedBytes(out Vector2[]? vertices, out int[][]? edges, out int[]? hiddenPolygons,
        out int[]? oneDirectionalEdges) =>
        RiddleBytes.TryRead(SerializedRiddle, Identifier ?? Name, out vertices, out edges, out hiddenPolygons, out oneDirectionalEdges);

    public override string ToString() => "level " + (Identifier ?? Name);
}
