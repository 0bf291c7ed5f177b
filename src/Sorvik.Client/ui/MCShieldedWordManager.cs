// The process-wide sensitive-word filter: the scripts load the word list and pass texts through it to mask listed words.
/// <summary>
/// Words are kept in the order they were first loaded and never removed; a check masks each listed word found in the
/// text with one to three asterisks (by its length in UTF-16 units), longer words before the words they contain.
/// Ordinal, case-sensitive matching. Main thread only (the working lists of a check are shared between checks).
/// </summary>
public class MCShieldedWordManager
{
    /// <summary>Size of the mask table: one entry per length from 0 to 3.</summary>
    public const int nMax = 4;

    private static MCShieldedWordManager? s_Instance;

    /// <summary>Word to its length, in order of first addition.</summary>
    private readonly OrderedDictionary<string, int> m_ShieldedWordDictionary = new(StringComparer.Ordinal);
    /// <summary>Masks by length (entry 0 is never used).</summary>
    private readonly string[] m_strShieldWordArray = [string.Empty, "*", "**", "***"];
    /// <summary>Listed words found in the text under check (working state of one check).</summary>
    private readonly OrderedDictionary<string, int> m_CurShieldedWordDic = new(StringComparer.Ordinal);
    /// <summary>Found words that lie inside another found word (working state of one check).</summary>
    private readonly OrderedDictionary<string, int> m_DuplicateShieldedWordDic = new(StringComparer.Ordinal);

    private MCShieldedWordManager() { }

    /// <summary>The single instance, created on first use.</summary>
    public static MCShieldedWordManager Instance => s_Instance ??= new MCShieldedWordManager();

    /// <summary>The single instance; creates it when it does not exist.</summary>
    public static MCShieldedWordManager GetInstance() => Instance;

    /// <summary>Drops the instance and its words (a fresh process for tests).</summary>
    internal static void ResetInstance() => s_Instance = null;

    /// <summary>Adds the words to the table; calls add up, and a repeated word keeps its first entry. With the client
    /// language English the word " " is skipped. An absent list does nothing.</summary>
    public void LoadShieldedWord(string[]? totalWord)
    {
        if (totalWord == null) return;
        bool english = AppConst.Language == (int)LanguageType.EN;
        foreach (string? word in totalWord)
        {
            if (word == null || (english && word == " ")) continue;
            m_ShieldedWordDictionary.TryAdd(word, word.Length);
        }
    }

    /// <summary>Whether the table holds at least one word.</summary>
    public bool HasLoad() => m_ShieldedWordDictionary.Count > 0;

    /// <summary>The text with every listed word it contains masked; the empty text comes back unchanged.</summary>
    public string CheckShieldedWord(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0) return str;
        m_CurShieldedWordDic.Clear();
        foreach (var (word, length) in m_ShieldedWordDictionary)
        {
            if (word.Length != 0 && str.Contains(word, StringComparison.Ordinal))
                m_CurShieldedWordDic.TryAdd(word, length);
        }
        RemoveDuplicateWords();
        foreach (var (word, length) in m_CurShieldedWordDic)
            str = str.Replace(word, GetShieldedWord(length), StringComparison.Ordinal);
        // What remains of an inner word outside the longer words that held it.
        foreach (var (word, length) in m_DuplicateShieldedWordDic)
            str = str.Replace(word, GetShieldedWord(length), StringComparison.Ordinal);
        return str;
    }

    /// <summary>Moves every found word that lies inside another found word from the found list to the inner list.</summary>
    internal void RemoveDuplicateWords()
    {
        m_DuplicateShieldedWordDic.Clear();
        foreach (string outer in m_CurShieldedWordDic.Keys)
        {
            foreach (var (inner, length) in m_CurShieldedWordDic)
            {
                if (!string.Equals(inner, outer, StringComparison.Ordinal) && outer.Contains(inner, StringComparison.Ordinal))
                    m_DuplicateShieldedWordDic.TryAdd(inner, length);
            }
        }
        foreach (string inner in m_DuplicateShieldedWordDic.Keys)
            m_CurShieldedWordDic.Remove(inner);
    }

    /// <summary>The mask for a word of that many UTF-16 units: "*", "**", or "***" for three and more.</summary>
    internal string GetShieldedWord(int nLength) => m_strShieldWordArray[Math.Min(nLength, nMax - 1)];
}
