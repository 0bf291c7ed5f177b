// The publisher SDK's launch-init reply as the native layer sends it (a JSON object mapped member by member).
public class LaunchInitData
{
    /// <summary>The SDK operation that answered.</summary>
    public int enSDKOperateType;
    /// <summary>Its result.</summary>
    public int enSDKOperateResult;
    /// <summary>The SDK shows an exit prompt of its own.</summary>
    public bool isHadExitBox;
}
