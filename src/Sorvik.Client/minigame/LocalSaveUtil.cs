// Store limits kept in player preferences: monthly cards, daily-limited packs and the one-time offer.
using System.Globalization;
using Tessaril;

namespace VexilProject;

public static class LocalSaveUtil
{
    /// <summary>A stored number read with a default; a text that is not a 32-bit integer reads as 0.</summary>
    internal static int ReadInt(string key, string defaultValue) =>
        int.TryParse(Util.LoadStrInLocal(key, defaultValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
