// A localized label: content puts it on an object with a text label to fill it, once, with the text of a language
// id, from the shell's language table or from the scripts' own tables.
using System.Collections;
using Sorvik.Engine;

/// <summary>
/// Fills the object's text label once its source is ready (the root for the shell's table; the root and the
/// scripts' bound Game table for the scripts' tables), waiting frame by frame when it is not. Nothing refreshes the
/// label afterwards. Not offered to scripts. Main thread.
/// </summary>
public class LanguageSetting : Component
{
    public int langueID;
    public TableType tableType;
    /// <summary>The object's text label, or none.</summary>
    public Text? m_Text;
    /// <summary>The text has been set.</summary>
    public bool init;

    protected override void Awake()
    {
        m_Text = GetComponent<Text>();
        if (!IsModuleLoaded()) return;
        SetText();
        init = true;
    }

    protected override void Start()
    {
        if (init) return;
        if (IsModuleLoaded())
        {
            SetText();
            init = true;
            return;
        }
        StartRoutine(WaitForModule());
    }

    /// <summary>False without a root; for the scripts' tables also false while their Game table is not bound.</summary>
    public bool IsModuleLoaded()
    {
        if (ProjectManager.Instance == null) return false;
        if (tableType is TableType.Conf_LanguageByCH or TableType.Conf_LanguageByCX) return ProjectManager.m_LuaGame != null;
        return true;
    }

    /// <summary>Fills the label from its source once: the shell's text, or the label and id handed to the scripts.</summary>
    public void SetText()
    {
        switch (tableType)
        {
            case TableType.Conf_LanguageBeforeInit:
                var root = ProjectManager.Instance;
                if (root != null && m_Text != null) m_Text.Value = root.GetLanguageString(langueID);
                break;
            case TableType.Conf_LanguageByCH:
                ProjectManager.m_LuaGame?.SetStringByCH?.Call(m_Text, langueID);
                break;
            case TableType.Conf_LanguageByCX:
                ProjectManager.m_LuaGame?.SetStringByCX?.Call(m_Text, langueID);
                break;
        }
    }

    /// <summary>Hands the label and the id to the scripts again (their tables only); the shell never calls it.</summary>
    public void SendLanguageIdToLua()
    {
        m_Text = GetComponent<Text>();
        var game = ProjectManager.m_LuaGame;
        if (game == null) return;
        if (tableType == TableType.Conf_LanguageByCX) game.SetStringByCX?.Call(m_Text, langueID);
        else if (tableType == TableType.Conf_LanguageByCH) game.SetStringByCH?.Call(m_Text, langueID);
    }

    private IEnumerator WaitForModule()
    {
        while (!IsModuleLoaded()) yield return null;
        SetText();
        init = true;
    }
}
