// One link of an emoji text: its name, its vertex range in the drawn mesh and its hit boxes in local space.
using Sorvik.Engine;

public partial class EmojiText
{
    public class HrefInfo
    {
        /// <summary>First vertex of the link text: in the prepared text after preparation, in the mesh after drawing
        /// (-1 when none of its characters was drawn).</summary>
        public int startIndex;
        /// <summary>Last vertex of the link text, in the same space as <see cref="startIndex"/>.</summary>
        public int endIndex;
        /// <summary>The link's name (the value after "href=").</summary>
        public string name = "";
        /// <summary>One rectangle per drawn line of the link text, in the component's local space.</summary>
        public readonly List<Rect> boxes = new();

        /// <summary>Characters of the link text in the prepared text (first, and one past the last); every drawing maps
        /// them to the drawn quads afresh, so a rebuild without a new preparation measures the same characters.</summary>
        internal int m_FirstChar;
        internal int m_EndChar;
    }
}
