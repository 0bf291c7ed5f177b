// The asset-pack delivery stand-in: packs found as folders of files, recorded locations, retrievals done off the caller.
using Sorvik.Native;

namespace Sorvik.Native.Tests;

public class AssetPackDeliveryTests
{
    [Fact]
    public void PacksAreFoldersOfAssetsAndRecordedLocationsWin()
    {
        string root = Path.Combine(Path.GetTempPath(), "sorvik-packs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "AssetPack1"));
            File.WriteAllBytes(Path.Combine(root, "AssetPack1", "AssetPack1"), [1, 2, 3]);
            File.WriteAllBytes(Path.Combine(root, "AssetPack1", "other"), [4]);
            string apk = Path.Combine(root, "base.apk");
            File.WriteAllBytes(apk, new byte[10]);
            AssetPackDelivery.PacksRoot = root;
            AssetPackDelivery.Install("AssetPack2", "AssetPack2", apk, 6);
            AssetPackDelivery.Install("AssetPack1", "other", apk, 2);

            var one = AssetPackDelivery.RetrievePack("AssetPack1");
            var two = AssetPackDelivery.RetrievePack("AssetPack2");
            var none = AssetPackDelivery.RetrievePack("AssetPack3");
            Assert.True(SpinWait.SpinUntil(() => one.IsDone && two.IsDone && none.IsDone, 10000));

            Assert.Equal(new AssetLocation(Path.Combine(root, "AssetPack1", "AssetPack1"), 0), one.GetAssetLocation("AssetPack1"));
            Assert.Equal(new AssetLocation(apk, 2), one.GetAssetLocation("other"));
            Assert.Equal(new AssetLocation(apk, 6), two.GetAssetLocation("AssetPack2"));
            Assert.Null(none.GetAssetLocation("AssetPack3"));
            Assert.Null(one.GetAssetLocation("missing"));
            Assert.Equal(["AssetPack1", "AssetPack2", "AssetPack3"], AssetPackDelivery.Retrieved);
        }
        finally
        {
            AssetPackDelivery.Reset();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
