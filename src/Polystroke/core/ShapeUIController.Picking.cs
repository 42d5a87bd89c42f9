using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Services;

namespace Polystroke.Core;

public partial class ShapeUIController
{
    private static readonly List<RaycastResult> s_RaycastResults = new();

    /// <summary>The other markers whose click area holds the point, in vertex order.</summary>
    public List<ShapeVertexController> GetSecondaryVerticesForClick(ShapeVertexController shapeVertexController, Vector2 screenPos)
    {
        var result = new List<ShapeVertexController>(5);
        foreach (var marker in m_Markers)
        {
            if (marker != shapeVertexController && marker.CanBeClickedHere(screenPos))
                result.Add(marker);
        }
        return result;
    }

    /// <summary>
    /// The marker a press at the point is meant for: of the markers whose click area holds it (and the pressed
    /// one), the nearest whose vertex can still be chosen, the current vertex included. Where click areas
    /// overlap the nearest vertex wins, so a press by the current vertex stays there. None when no such marker.
    /// </summary>
    internal ShapeVertexController? NearestClickableMarker(Vector2 screenPos, ShapeVertexController? pressed)
    {
        ShapeVertexController? best = null;
        float bestDistance = float.MaxValue;
        foreach (var marker in m_Markers)
        {
            var vertex = marker.ConnectedVertex;
            if (!vertex.IsActive && !vertex.IsCurrent)
                continue;
            if (marker != pressed && !marker.CanBeClickedHere(screenPos))
                continue;
            float d = Vector2.DistanceSquared(ScreenOf(marker), screenPos);
            if (d < bestDistance)
            {
                best = marker;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>
    /// The marker a drag reached at the point: <paramref name="entered"/>, or a shown marker nearer the point
    /// whose own disc also holds it where markers overlap.
    /// </summary>
    internal ShapeVertexController NearestMarkerUnder(Vector2 screenPos, ShapeVertexController entered)
    {
        var best = entered;
        float bestDistance = Vector2.DistanceSquared(ScreenOf(entered), screenPos);
        foreach (var marker in m_Markers)
        {
            if (marker == entered || marker.Image is not { IsDrawn: true } image || !image.Raycast(screenPos))
                continue;
            float d = Vector2.DistanceSquared(ScreenOf(marker), screenPos);
            if (d < bestDistance)
            {
                best = marker;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The vertex's place on screen (pixels, origin lower left), steady while its marker shakes.</summary>
    private static Vector2 ScreenOf(ShapeVertexController marker)
    {
        var p = marker.ConnectedVertex.PositionInViewport;
        var host = EngineHost.Current;
        return host == null ? new Vector2(p.X, p.Y) : new Vector2(p.X * host.ScreenWidth, p.Y * host.ScreenHeight);
    }

    /// <summary>The pointer is over an object of the "UI" layer; dragging stops there.</summary>
    public static bool IsPointerOverUIElement()
    {
        foreach (var hit in GetEventSystemRaycastResults())
        {
            if (hit.GameObject.Layer == GameObject.UILayer)
                return true;
        }
        return false;
    }

    /// <summary>The user-interface ray cast at the pointer's position, top-most first; the list is reused by the next call.</summary>
    public static List<RaycastResult> GetEventSystemRaycastResults()
    {
        s_RaycastResults.Clear();
        EventSystem.RaycastAll(PlayPointer.ScreenPosition, s_RaycastResults);
        return s_RaycastResults;
    }

    /// <summary>Moves the on-shape selection with the gamepad's main stick; once per frame from the level view.</summary>
    public void ProcessGamepadInput(InputController controller)
    {
        if (m_ShapeData == null || m_Markers.Count == 0)
            return;
        var axis = controller.MainAxisPulsing;
        if (!controller.AxisShouldChangeSelection(axis))
            return;
        MoveSelection(axis, controller);
    }

    /// <summary>Moves the selection to the reachable neighbour nearest the direction (the stick's, or an arrow key's).</summary>
    public void MoveSelection(Vector2 axis, InputController controller)
    {
        if (m_ShapeData == null || m_Markers.Count == 0)
            return;
        if (m_SelectedVertexIndex < 0)
        {
            PlaySound(AudioManager.Instance?.Settings.MenuSwitchItem);
            ChangeSelectedVertexTo(m_Markers[0]);
            return;
        }

        var selected = m_Markers[m_SelectedVertexIndex];
        bool bothWays = m_CurrentlyActiveVertex == null;
        var reference = m_CurrentlyActiveVertex ?? selected;
        var positions = GetActiveNeighbours(reference, selected, out var neighbours, out int activeIndex, bothWays);
        if (positions.Count == 0)
            return;
        int next = controller.GetNewSelectionIndexByAngle(axis, positions, activeIndex);
        if (next == activeIndex)
            return;
        PlaySound(AudioManager.Instance?.Settings.MenuSwitchItem);
        ChangeSelectedVertexTo(neighbours[next]);
    }

    /// <summary>
    /// The positions (canvas units) of the selected marker and of every active marker the line can reach
    /// next from <paramref name="activeController"/>, in vertex order.
    /// </summary>
    public List<Vector2> GetActiveNeighbours(ShapeVertexController activeController, ShapeVertexController selectedController,
        out List<ShapeVertexController> neighbourControllers, out int activeIndex, bool treatEdgesAsBidirectional)
    {
        var positions = new List<Vector2>(20);
        neighbourControllers = new List<ShapeVertexController>(20);
        activeIndex = 0;
        var from = activeController.ConnectedVertex;
        foreach (var marker in m_Markers)
        {
            if (marker == selectedController)
            {
                activeIndex = neighbourControllers.Count;
            }
            else
            {
                var vertex = marker.ConnectedVertex;
                if (!vertex.IsActive || !from.HasActiveEdgeTo(vertex, treatEdgesAsBidirectional))
                    continue;
            }
            neighbourControllers.Add(marker);
            positions.Add(marker.AnchoredPosition);
        }
        return positions;
    }

    public void OnSelectedVertexClicked() => OnSelectedVertexClicked(null);

    public void OnSelectedVertexClicked(InputController? inputController)
    {
        if (m_SelectedVertexIndex < 0 || m_SelectedVertexIndex >= m_Markers.Count)
            return;
        bool accepted = m_Markers[m_SelectedVertexIndex].OnVertexClicked(false, Vector2.Zero);
        if (inputController == null)
            return;
        if (accepted)
            inputController.VibrateJoystick(0.125f, 0.05f);
        if (EventsDispatcher.ActiveInstance?.IsFinishedWithFailure == true)
            inputController.VibrateJoystick(0.1875f, 0.1f);
    }

    /// <summary>A gamepad button pressed while the level view is current.</summary>
    public void OnGamePadClicked(ButtonType button, InputController inputController)
    {
        if (button == ButtonType.MainBackButton)
        {
            UndoAction();
            inputController.VibrateJoystick(0.0375f, 0.125f);
        }
        else if (button == ButtonType.MainConfirmButton)
        {
            OnSelectedVertexClicked(inputController);
        }

        // The flag lives until the scene reloads, so holding both page buttons asks for one restart.
        if (inputController.IsButtonDownLeftPage && inputController.IsButtonDownRightPage
            && !IsFinishedWithSuccess && !m_InRestart)
        {
            m_InRestart = true;
            EventsDispatcher.ActiveInstance?.RestartLevel();
        }
    }
}
