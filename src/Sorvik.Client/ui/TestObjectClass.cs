// A small named record with a text form.
public class TestObjectClass
{
    public string name;
    public int value1;
    public float value2;

    public TestObjectClass(string name, int value1, float value2)
    {
        this.name = name;
        this.value1 = value1;
        this.value2 = value2;
    }

    /// <summary>"name={0} value1={1} = value2={2}" with the three values.</summary>
    public string LuaToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "name={0} value1={1} = value2={2}", name, value1, value2);
}
