// Storage paths of the client (data, download, backup, scratch, packaged content, expansion file) and the asset-pack index.
using System.Globalization;
using Sorvik.Engine;

namespace Tessaril;

public partial class Util
{
    /// <summary>The Android expansion-file path once computed; kept for the process.</summary>
    public static string? appObbPath;

    /// <summary>
    /// Where the expansion-file folder and the package's version code come from. The phone's activity is simulated
    /// here: the folder "Android/obb/{identifier}" under the per-user data path and the version code setting.
    /// Tests replace it to count calls.
    /// </summary>
    internal static Func<(string obbDir, int versionCode)> s_ObbSource = SimulatedObbSource;

    /// <summary>
    /// The data directory, ending with "/". On a phone: per-user data path + "/sorvik" + "/Nostalgia/" or
    /// "/Original/" by the root's edition switch (asked at every read; without a root the nostalgia edition); on the
    /// Windows player: application data folder + "/sorvik/"; elsewhere "c:/sorvik/".
    /// </summary>
    public static string DataPath => StoragePath(StorageFolder.Data, CurrentLayout, Paths.PersistentDataPath, Paths.DataPath, IsNostalgiaEdition());

    /// <summary>The download folder, ending with "/".</summary>
    public static string DownloadPath => StoragePath(StorageFolder.Download, CurrentLayout, Paths.PersistentDataPath, Paths.DataPath, true);

    /// <summary>The update's backup folder, ending with "/".</summary>
    public static string BackupPath => StoragePath(StorageFolder.Backup, CurrentLayout, Paths.PersistentDataPath, Paths.DataPath, true);

    /// <summary>The scratch folder, ending with "/".</summary>
    public static string GarbagePath => StoragePath(StorageFolder.Garbage, CurrentLayout, Paths.PersistentDataPath, Paths.DataPath, true);

    /// <summary>
    /// The packaged content, ending with "/": the engine's packaged-content path on Android and iPhone players, the
    /// web edition's bundle path on the web player, the application data folder's "StreamingAssets" elsewhere.
    /// </summary>
    public static string AppContentPath()
    {
        if (AppConst.IsWebGL) return AppConst.WebGLAssetBundlePath + "/";
        return Application.Platform switch
        {
            RuntimePlatform.Android or RuntimePlatform.IPhonePlayer => Paths.StreamingAssetsPath + "/",
            RuntimePlatform.WebGLPlayer => AppConst.WebGLAssetBundlePath + "/",
            _ => Paths.DataPath + "/StreamingAssets/",
        };
    }

    /// <summary>
    /// "file://" + expansion-file folder + "/main." + version code + "." + application identifier + ".obb";
    /// computed on the first read and kept.
    /// </summary>
    public static string AppObbFilePath
    {
        get
        {
            if (appObbPath == null)
            {
                var (dir, code) = s_ObbSource();
                appObbPath = "file://" + dir + "/main." + code.ToString(CultureInfo.InvariantCulture) + "." + Application.Identifier + ".obb";
            }
            return appObbPath;
        }
    }

    /// <summary>
    /// The asset pack (0 to 9) that carries a bundle: the name without every ".gbundle" and without its folders
    /// (a "/" at position 0 stays), then (first code unit + last code unit) mod 10; 0 for an empty name.
    /// </summary>
    public static int GetDeliveryPackIndex(string fileName)
    {
        var name = (fileName ?? "").Replace(AppConst.ExtName, "");
        var slash = name.LastIndexOf('/');
        if (slash >= 1) name = name.Substring(slash + 1);
        if (name.Length == 0) return 0;
        return (name[0] + name[name.Length - 1]) % AppConst.DeliveryPackNum;
    }

    /// <summary>The name of the asset pack that carries the bundle: "AssetPack" + index + 1.</summary>
    public static string GetGooglePadPackName(string fileName)
        => AppConst.DeliveryPackName + (GetDeliveryPackIndex(fileName) + 1).ToString(CultureInfo.InvariantCulture);

    private enum StorageLayout
    {
        Phone,
        WindowsPlayer,
        Other,
    }

    private enum StorageFolder
    {
        Data,
        Download,
        Backup,
        Garbage,
    }

    private static StorageLayout CurrentLayout
    {
        get
        {
            if (Application.IsMobilePlatform) return StorageLayout.Phone;
            return Application.Platform == RuntimePlatform.WindowsPlayer ? StorageLayout.WindowsPlayer : StorageLayout.Other;
        }
    }

    /// <summary>The storage rule itself: one folder for one layout, per-user data path, application data folder and edition.</summary>
    private static string StoragePath(StorageFolder folder, StorageLayout layout, string persistentPath, string appDataPath, bool nostalgia)
    {
        const string word = AppConst.AppName;
        if (layout == StorageLayout.Phone)
        {
            return folder switch
            {
                StorageFolder.Data => persistentPath + "/" + word + (nostalgia ? "/Nostalgia/" : "/Original/"),
                StorageFolder.Download => persistentPath + "/Download/",
                StorageFolder.Backup => persistentPath + "/Backup/",
                _ => persistentPath + "/Garbage/",
            };
        }
        return folder switch
        {
            StorageFolder.Data => layout == StorageLayout.WindowsPlayer ? appDataPath + "/" + word + "/" : "c:/" + word + "/",
            StorageFolder.Download => "c:/" + word + "_Download/",
            StorageFolder.Backup => "c:/" + word + "_Backup/",
            _ => "c:/" + word + "_Garbage/",
        };
    }

    private static bool IsNostalgiaEdition()
    {
        var root = ProjectManager.Instance;
        return root == null || root.IsNostalgia();
    }

    private static (string, int) SimulatedObbSource()
    {
        var dir = Path.GetFullPath(Path.Join(Paths.PersistentDataPath, "Android", "obb", Application.Identifier));
        return (dir.Replace('\\', '/'), ShellSettings.GetInt("AndroidVersionCode", 1));
    }
}
