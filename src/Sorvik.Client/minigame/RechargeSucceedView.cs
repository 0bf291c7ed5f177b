// Purchase result screen: the diamonds just granted; closing it refreshes the store's items.
using System.Globalization;
using Sorvik.Engine;

namespace VexilProject;

/// <summary>
/// Shows the granted amount passed as data to ViewManager.Open; the screen is kept after closing,
/// so OnAwake wires it once and OnOpen rewrites the text at each showing, 60 giving "+ 60".
/// </summary>
public sealed class RechargeSucceedView : ViewBase
{
    public Text? diamond_text;

    public override void OnAwake()
    {
        diamond_text = SceneObject.Find("center/chuangkou/wupinjia/shangpin/shuliang/shuliang1")?.GetComponent<Text>();
        if (SceneObject.Find("center/chuangkou/guanbi")?.GetComponent<Button>() is { } close)
        {
            TembraExpand.AddLitsener(close, () =>
            {
                // Reaches RechargeView.RefreshItem, which is subscribed only once the store has
                // been opened.
                MessageDispatch.Ins.Dispatch(EventType.Event_RefreshRecharge);
                Close();
            });
        }
    }

    public override void OnOpen()
    {
        if (diamond_text != null) diamond_text.Value = "+ " + Convert.ToString(_data, CultureInfo.InvariantCulture);
    }

    public override void OnClose()
    {
    }
}
