// Texts the launch shows before its language table is read (step 20), in the language of the packaged default
// table: the reports of a failure in the first steps and the data-directory problems found before step 10.
namespace Tessaril;

internal static class BuiltInTexts
{
    /// <summary>The text of a language id used by the launch reports and prompts; the empty text for any other id.</summary>
    public static string Language(int id) => id switch
    {
        7 => "确定",
        25 => "提示",
        31 => "退出",
        48 => "重试",
        200 => "启动异常",
        208 => "启动失败（步骤 {0}）",
        209 => "启动步骤 {0} 出现异常：{1}",
        _ => "",
    };

    public const string DataRootTitle = "数据目录不可用";
    public const string Quit = "退出";

    // {0} the folder or file, {1} what the system answered.
    public const string DataRootIsFile = "数据目录的位置上是一个文件，不是文件夹：\n{0}";
    public const string DataRootNotCreated = "无法创建数据目录：\n{0}\n（{1}）";
    public const string DataRootNotWritable = "数据目录无法写入：\n{0}\n（{1}）";
    public const string LogFolderIsFile = "日志文件夹的位置上是一个文件：\n{0}\n请删除或移走这个文件。";
    public const string LogFolderNotWritable = "日志文件夹无法写入：\n{0}\n（{1}）";
    public const string DataRootInUse = "另一个客户端正在使用这个数据目录：\n{0}\n请先关闭它，再启动本客户端。";
    public const string DataRootLockFailed = "无法锁定数据目录：\n{0}\n（{1}）";
}
