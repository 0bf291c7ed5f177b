// The click sounds a button can choose; ButtonSoundPlay maps each to the effect name it plays.
public enum SoundName
{
    None = 0,
    Normal = 1,
    Light = 2,
    Check = 3,
    Confirm = 4,
    Heavy = 5,
    Flip = 6,
    Notice = 7,
    Return = 8,
    Settlement = 9,
    CriticalShoot01 = 10,
    RoleLevelUp = 11,
    Shizhi_Kxiandian = 12,
    MovieRelease = 13,
    Shizhi_jiaoyi = 14,
}
