// Pending: the asset-pack source's start routine, until the resources builder lands DeliveryManager (and deletes this file).
using System.Collections;

namespace Tessaril;

public static partial class DeliveryManager
{
    /// <summary>Pending: opens no asset packs.</summary>
    public static IEnumerator Init()
    {
        yield break;
    }
}
