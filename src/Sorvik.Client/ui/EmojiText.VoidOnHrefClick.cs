// The handler type of link clicks: it receives the clicked link's name.
public partial class EmojiText
{
    public delegate void VoidOnHrefClick(string hrefName);
}
