// A per-object holder of integer, float and text parameters given by the scene or the object template.
using Sorvik.Engine;

/// <summary>
/// Three parameter arrays of 10 zero or empty entries at creation (templates may give others). The setters keep the
/// given array itself and the getters hand out the held array, not copies. Main thread.
/// </summary>
public class ParamsBehaviour : Component
{
    public int[] iniParams = new int[10];
    public float[] floatParams = new float[10];
    public string[] strParams = Enumerable.Repeat("", 10).ToArray();

    public void SetIntParams(int[] ints) => iniParams = ints;

    public void SetFloatParams(float[] floats) => floatParams = floats;

    public void SetStringParams(string[] strs) => strParams = strs;

    public int[] GetIntParams() => iniParams;

    public float[] GetFloatParams() => floatParams;

    public string[] GetStringParams() => strParams;
}
