// The frame-rate label: measures frames per second of real time in half-second windows and shows "FPS:" and the rate.
using System.Globalization;
using System.Numerics;
using Sorvik.Engine;

/// <summary>
/// Added by the root to its own object when the logger switch is on. The label is a text in a 200 x 200 rectangle at
/// the screen's top-left corner (font size 18, opaque green) on an overlay canvas of its own, a child object that
/// lives and shows with this component. The rate is 0 until the first window closes. Main thread.
/// </summary>
public class ShowFPS : Component
{
    private const int LabelSortingOrder = short.MaxValue;

    /// <summary>The enabled label, or none.</summary>
    public static ShowFPS? Instance;

    /// <summary>The measuring window, seconds of real time.</summary>
    public float f_UpdateInterval = 0.5f;
    private float f_LastInterval;
    private int i_Frames;
    private float f_Fps;
    private SceneObject? m_Label;
    private Text? m_Text;
    private float m_SPing;
    private float m_CPing;

    /// <summary>A value callers may store (the label does not show it).</summary>
    public float sSPing { get => m_SPing; set => m_SPing = value; }

    /// <summary>A value callers may store (the label does not show it).</summary>
    public float cSPing { get => m_CPing; set => m_CPing = value; }

    /// <summary>The last measured rate, frames per second.</summary>
    internal float Fps => f_Fps;

    /// <summary>The label's text ("FPS:" and the rate with two decimals); none before the component starts.</summary>
    internal Text? Label => m_Text;

    protected override void Start()
    {
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        m_Label = new SceneObject("ShowFPS", SceneObject, asRect: true);
        m_Label.SetSiblingIndex(0);   // first, so that the manager tree stays the last child of the root
        var canvas = m_Label.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = LabelSortingOrder;
        var textObject = new SceneObject("Text", m_Label, asRect: true);
        var rect = textObject.EnsureRectTransform();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 200);
        m_Text = textObject.AddComponent<Text>();
        m_Text.FontSize = 18;
        m_Text.Color = new Color32(0, 255, 0, 255);
        m_Text.RaycastTarget = false;
        ShowRate();
    }

    protected override void Update()
    {
        i_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now <= f_LastInterval + f_UpdateInterval) return;
        f_Fps = i_Frames / (now - f_LastInterval);
        i_Frames = 0;
        f_LastInterval = now;
        ShowRate();
    }

    protected override void OnEnable()
    {
        Instance = this;
        m_Label?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
        if (SceneObject.IsAlive(m_Label)) m_Label!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (SceneObject.IsAlive(m_Label)) SceneObject.Destroy(m_Label!);
    }

    private void ShowRate()
    {
        if (m_Text != null) m_Text.Value = "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture);
    }
}
