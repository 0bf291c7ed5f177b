// The sensitive-word filter: masks by length, longer words before the words inside them, load order, the English space.
using Sorvik.Lua;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Loads word lists into MCShieldedWordManager and compares the masked text, both from C# and from
/// Lua. The manager is a singleton and the language is a static setting, so the constructor and
/// Dispose reset them around each test. Loading comes before checking, and the language must be set
/// before loading, because it decides whether a lone space is accepted as a word.
/// </summary>
public sealed class MCShieldedWordManagerTests : IDisposable
{
    /// <summary>
    /// Read by the field initializer, before the test body can change the language, and written
    /// back in Dispose.
    /// </summary>
    private readonly int m_Language = AppConst.Language;

    public MCShieldedWordManagerTests() => MCShieldedWordManager.ResetInstance();

    public void Dispose()
    {
        AppConst.Language = m_Language;
        MCShieldedWordManager.ResetInstance();
    }

    /// <summary>
    /// Masks replace the text, so a masked letter cannot match again: with ab,bc the text abc
    /// becomes **c, and bc finds nothing. The mask has one star a unit up to three, so abcdef gives
    /// ***. In the last row the three stars come from two words, two for the longer and one for the
    /// single character left.
    /// </summary>
    [Theory]
    [InlineData("bad,ba", "a bad ba", "a *** **")]        // the inner word is masked with the longer one, then alone
    [InlineData("ba,bad", "a bad ba", "a *** **")]
    [InlineData("ab,bc", "abc", "**c")]                   // overlapping words: the one loaded first wins
    [InlineData("bc,ab", "abc", "a**")]
    [InlineData("x,yz,abcdef", "x yz abcdef", "* ** ***")]  // one, two, three and more units
    [InlineData("Bad", "bad BAD Bad", "bad BAD ***")]    // ordinal, case-sensitive
    [InlineData("aa", "aaaaa", "****a")]                  // left to right, without overlaps
    [InlineData("bad", "good", "good")]
    [InlineData("好坏,坏", "好坏坏人", "***人")]
    public void MasksListedWords(string words, string text, string expected)
    {
        var filter = MCShieldedWordManager.GetInstance();
        filter.LoadShieldedWord(words.Split(','));
        Assert.Equal(expected, filter.CheckShieldedWord(text));
        Assert.Equal(expected, filter.CheckShieldedWord(text));   // the working lists carry nothing over
    }

    /// <summary>
    /// In English the space is refused while loading, so HasLoad stays false and the text is
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData((int)LanguageType.EN, false, "a b")]
    [InlineData((int)LanguageType.CH, true, "a*b")]
    public void TheSpaceWordCountsOutsideEnglishOnly(int language, bool loaded, string expected)
    {
        AppConst.Language = language;
        var filter = MCShieldedWordManager.GetInstance();
        filter.LoadShieldedWord([" "]);
        Assert.Equal(loaded, filter.HasLoad());
        Assert.Equal(expected, filter.CheckShieldedWord("a b"));
    }

    [Fact]
    public void LoadsAddUpAndTheEmptyTextAndAbsentListsChangeNothing()
    {
        var filter = MCShieldedWordManager.GetInstance();
        Assert.Same(filter, MCShieldedWordManager.Instance);
        Assert.False(filter.HasLoad());
        filter.LoadShieldedWord(null);
        Assert.False(filter.HasLoad());
        Assert.Equal("", filter.CheckShieldedWord(""));
        filter.LoadShieldedWord(["ab", ""]);
        // The same list again must neither fail nor alter the masks, and the later list adds to
        // the earlier ones.
        filter.LoadShieldedWord(["ab", ""]);
        filter.LoadShieldedWord(["cd"]);
        Assert.True(filter.HasLoad());
        Assert.Equal("** ** e", filter.CheckShieldedWord("ab cd e"));   // the empty word masks nothing
        Assert.Throws<ArgumentNullException>(() => filter.CheckShieldedWord(null!));
    }

    [Fact]
    public void ScriptsLoadAndCheckAndANilTextIsTheirError()
    {
        using var lua = new LuaState(new LuaStateOptions { AddDefaultSearchPaths = false });
        LuaExportRegistry.Register(lua);
        // The nil check runs inside pcall, so the error comes back as a value and the script can
        // still return its other results.
        var results = lua.DoString(@"
            local f = MCShieldedWordManager.GetInstance()
            local before = f:HasLoad()
            f:LoadShieldedWord({'bad', 'ba'})
            local ok, err = pcall(function() return f:CheckShieldedWord(nil) end)
            return before, f:HasLoad(), f:CheckShieldedWord('a bad ba'), ok, tostring(err)");
        Assert.Equal(false, results[0]);
        Assert.Equal(true, results[1]);
        Assert.Equal("a *** **", results[2]);
        Assert.Equal(false, results[3]);
        Assert.Contains("str", (string)results[4]!, StringComparison.Ordinal);
    }
}
