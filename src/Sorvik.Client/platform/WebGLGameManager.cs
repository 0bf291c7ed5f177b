// The web-platform channel of the web edition: checks at launch that the page handed over its two URL texts.
/// <summary>Added to the root by the launch on the web edition only. Main thread.</summary>
public class WebGLGameManager : Manager
{
    /// <summary>The user-facing reason of the last failed check; empty after a passed one.</summary>
    public string errorMsg = "";

    public Web360MsgHandler? msghandler;

    public bool Init()
    {
        msghandler = new Web360MsgHandler();
        return msghandler.Init(this);
    }

    public override void LaunchInitialize()
    {
    }
}
