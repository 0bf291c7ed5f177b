// Where one emoji sits in the emoji atlas, and how many characters of the drawn text stand for one occurrence of it.
public partial class EmojiText
{
    public struct EmojiInfo
    {
        /// <summary>Lower-left corner of the emoji's cell in the atlas, texture coordinates 0..1.</summary>
        public float x;
        public float y;
        /// <summary>Side of the cell, texture coordinates 0..1.</summary>
        public float size;
        /// <summary>Characters of the placeholder standing for this occurrence (0 in the table).</summary>
        public int len;
    }
}
