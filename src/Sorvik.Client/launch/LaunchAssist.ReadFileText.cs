// One read of a file, or of any address the engine's web request takes, into text.
using System.Collections;

public static partial class LaunchAssist
{
    /// <summary>
    /// Serves one read: <see cref="text"/> is none until <see cref="Do"/> has ended, then the UTF-8 text (a leading
    /// byte-order mark removed). A failed read goes to the launch error report ("ReadFileText", language 201).
    /// </summary>
    public class ReadFileText
    {
        public string? text { get; private set; }

        public IEnumerator Do(string path) => ReadThroughWebRequest(path, "ReadFileText", bytes => text = FileTool.GetUTF8String(bytes));
    }
}
