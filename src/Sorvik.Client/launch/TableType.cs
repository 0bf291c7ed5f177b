// Where a localized label takes its text from.
public enum TableType
{
    /// <summary>The scripts, through Game.SetStringByCH.</summary>
    Conf_LanguageByCH = 0,
    /// <summary>The scripts, through Game.SetStringByCX.</summary>
    Conf_LanguageByCX = 1,
    /// <summary>The shell's language table.</summary>
    Conf_LanguageBeforeInit = 2,
}
