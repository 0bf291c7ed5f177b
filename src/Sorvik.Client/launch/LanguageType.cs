// The language columns of the language table; AppConst.Language holds the value in use.
public enum LanguageType
{
    CH = 1,
    TW = 2,
    EN = 3,
    JP = 4,
    XM = 5,
    VN = 6,
    KR = 7,
    LOCAL = 8,
    Max = 9,
}
