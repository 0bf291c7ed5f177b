// The edition and publisher-SDK type of a build, held by the root and sent by name to the native layer at bridge start.
/// <summary>
/// Only <see cref="enSDKType_DunmarJapan"/> changes the shell's behaviour: it switches on the permission operations
/// and the reading of the web URL parameters at bridge start. <see cref="enSDKType_Max"/> is the end marker.
/// </summary>
public enum EnSDKType
{
    enSDKType_Pelion = 1,
    enSDKType_Tirsa = 2,
    enSDKType_Corvane = 3,
    enSDKType_DunmarJapan = 4,
    enSDKType_WexaSDK = 5,
    enSDKType_Braxen = 6,
    enSDKType_OlmetSDK = 7,
    enSDKType_PelionEN = 8,
    enSDKType_TirsaKR = 9,
    enSDKType_Max = 10,
}
