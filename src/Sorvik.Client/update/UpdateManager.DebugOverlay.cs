// The update driver's debug overlay: one green label per file in flight, drawn on the launch canvas.
using System.Globalization;
using System.Numerics;
using Sorvik.Engine;

public partial class UpdateManager
{
    /// <summary>The text style of the debug overlay's labels.</summary>
    public sealed class LabelStyle
    {
        public float FontSize = 18;
        public Color32 Color = new(0, 255, 0, 255);
    }

    /// <summary>
    /// Drawn on every pass of the launch canvas while <see cref="AppConst.ShowUpdateUI"/> is on: "slots:mirrors:path:bytes"
    /// per file in flight, at x 0 and y 20, 40, 60 ... (200 by 200 each). Lives under "Gengxin" as long as its driver.
    /// </summary>
    internal sealed class DebugOverlay : Component, ICanvasDrawable
    {
        public UpdateManager? Driver;

        public void Draw(IRenderer renderer, Canvas canvas)
        {
            var driver = Driver;
            if (driver == null || driver.IsDestroyed || !AppConst.ShowUpdateUI) return;
            driver.style ??= new LabelStyle();
            var files = driver.m_DownloadingFiles;
            for (int i = 0; i < files.Count; i++)
                renderer.DrawText(null, driver.DebugLabel(files[i]), new Vector2(0, 20 * (i + 1)), driver.style.FontSize, driver.style.Color);
        }
    }

    /// <summary>The text style of the debug overlay, made on first use.</summary>
    public LabelStyle? style;

    /// <summary>One label: the transfer's slots, its mirrors as list position (from 1) "_" count joined by "|", the path, the bytes loaded.</summary>
    internal string DebugLabel(DownLoadInfo file)
    {
        var mirrors = string.Join("|", file.GetDownloadingUrlList().Select(kv =>
            (AppConst.UpdateUrlList.IndexOf(kv.Key) + 1).ToString(CultureInfo.InvariantCulture) + "_" + kv.Value.ToString(CultureInfo.InvariantCulture)));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", file.GetThreadNum(), mirrors, file.m_Data.mFileName, file.GetDownloadSize());
    }

    private SceneObject? m_Overlay;

    protected override void Start()
    {
        if (!AppConst.ShowUpdateUI) return;
        var canvas = SceneObject.Find("Gengxin");
        if (canvas == null) return;
        m_Overlay = new SceneObject("UpdateDebugOverlay", canvas, asRect: true);
        m_Overlay.AddComponent<DebugOverlay>().Driver = this;
    }
}
