using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Designer;

/// <summary>
/// The designer's own file list for design files: the files of the data folder's designs/, newest first, a
/// field for the name ("shape" at first), and the button that saves or loads under that name. A click on a
/// file puts its name in the field; Enter confirms. Cancel (or Escape, in the designer's keys) closes it.
/// </summary>
public class DesignFilePanel : Component
{
    public const int ShownFiles = 8;

    public InputField? NameField;
    public Text? TitleText;
    public Text? ConfirmLabel;
    public Button? ConfirmButton;
    public Button[] FileButtons = [];
    public Text[] FileLabels = [];

    private bool m_Saving;
    private List<string> m_Files = [];

    public bool IsOpen => GameObject.ActiveSelf;
    public bool Saving => m_Saving;
    public IReadOnlyList<string> Files => m_Files;

    /// <summary>Opens the list for saving (true) or loading (false).</summary>
    public void Open(bool saving)
    {
        var manager = DesignerManager.Instance;
        if (manager == null)
            return;
        m_Saving = saving;
        GameObject.SetActive(true);
        if (TitleText != null)
            TitleText.Value = saving ? "Save the design as" : "Load a design";
        if (ConfirmLabel != null)
            ConfirmLabel.Value = saving ? "Save" : "Load";
        NameField?.SetTextWithoutNotify(manager.LastShapeName);
        m_Files = DesignFiles.List(manager.DesignsPath);
        for (int i = 0; i < FileButtons.Length; i++)
        {
            bool used = i < m_Files.Count;
            FileButtons[i].GameObject.SetActive(used);
            if (used && i < FileLabels.Length)
                FileLabels[i].Value = m_Files[i];
        }
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Puts the file's name in the name field.</summary>
    public void Pick(int index)
    {
        if ((uint)index < (uint)m_Files.Count)
            NameField?.SetTextWithoutNotify(m_Files[index]);
    }

    /// <summary>Saves or loads under the name in the field; the list closes when that worked.</summary>
    public void Confirm()
    {
        var manager = DesignerManager.Instance;
        if (manager == null)
            return;
        string name = (NameField?.Value ?? "").Trim();
        if (name.Length == 0)
            name = DesignerManager.DefaultShapeName;
        bool done = m_Saving ? manager.SaveDesign(name) : manager.LoadDesign(name);
        if (done)
            Close();
    }

    protected override void OnUpdate()
    {
        if (!IsOpen)
            return;
        if ((Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter)) && NameField is { IsFocused: false })
            Confirm();
    }
}
