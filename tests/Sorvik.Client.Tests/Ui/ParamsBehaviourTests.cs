// The parameter holder: ten empty entries each, arrays kept and handed out as they are, values from an object template.
using Sorvik.Engine;
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks that ParamsBehaviour stores its int, float and string arrays by reference and that an
/// object template can fill them. The first test goes from the defaults to replaced arrays; the
/// second builds the component from JSON and reads it through the same getters.
/// </summary>
public class ParamsBehaviourTests
{
    [Fact]
    public void ArraysStartWithTenEmptyEntriesAndAreKeptWithoutCopies()
    {
        using var ui = new UiHost();
        var p = new SceneObject("Npc").AddComponent<ParamsBehaviour>();
        Assert.Equal(new int[10], p.GetIntParams());
        Assert.Equal(new float[10], p.GetFloatParams());
        // The string entries start as "" and not null, so a reader can use them without a null
        // check.
        Assert.Equal(Enumerable.Repeat("", 10), p.GetStringParams());
        int[] ints = [1, 2];
        float[] floats = [0.5f];
        string[] strs = ["a", "b", "c"];
        p.SetIntParams(ints);
        p.SetFloatParams(floats);
        p.SetStringParams(strs);
        // The write goes through the caller's own array after it was set; reading 9 back shows
        // that the component shares it.
        ints[0] = 9;
        Assert.Same(ints, p.GetIntParams());
        Assert.Equal(9, p.GetIntParams()[0]);
        Assert.Same(floats, p.GetFloatParams());
        Assert.Same(strs, p.GetStringParams());
    }

    [Fact]
    public void AnObjectTemplateGivesItsOwnValues()
    {
        using var ui = new UiHost();
        var o = ObjectTemplate.FromJson("""
            { "name": "Npc", "components": [ { "type": "ParamsBehaviour", "properties": {
                "iniParams": [3, -4], "floatParams": [1.5], "strParams": ["路口", ""] } } ] }
            """, "Npc").Instantiate();
        var p = o.GetComponent<ParamsBehaviour>()!;
        // The template's array replaces the default as a whole: two ints give length 2, not ten
        // entries with the rest zero.
        Assert.Equal([3, -4], p.GetIntParams());
        Assert.Equal([1.5f], p.GetFloatParams());
        Assert.Equal(["路口", ""], p.GetStringParams());
        Assert.Empty(ui.Errors);
    }
}
