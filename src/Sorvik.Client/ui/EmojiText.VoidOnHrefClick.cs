// The handler type of link clicks: it receives the clicked link's name.
namespace Tessaril;

public partial class EmojiText
{
    public delegate void VoidOnHrefClick(string hrefName);
}
