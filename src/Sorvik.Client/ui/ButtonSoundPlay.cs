// A button's click sound: on each pointer click it plays its effect through the root's sound manager.
using Sorvik.Engine;

/// <summary>
/// Placed on buttons in scenes and object templates; <see cref="audioName"/> picks the effect when the component starts.
/// A click plays <see cref="playSoundName"/> at full volume without a dip, while <see cref="SoundManager.GameSoundEffectOn"/>
/// is on and the root stands. Main thread.
/// </summary>
public class ButtonSoundPlay : Component, IPointerClickHandler
{
    public SoundName audioName = SoundName.Normal;

    /// <summary>The effect name played on a click.</summary>
    public string playSoundName = "Tap01";

    /// <summary>Stores the choice and sets the effect name it maps to; None or an unknown value keeps the name.</summary>
    public void SetType(SoundName newSound)
    {
        audioName = newSound;
        string? effect = newSound switch
        {
            SoundName.Normal => "Tap01",
            SoundName.Light => "Tap02",
            SoundName.Check => "Tap03",
            SoundName.Confirm => "Tap04",
            SoundName.Heavy => "Switch02",
            SoundName.Flip => "Switch03",
            SoundName.Notice => "Switch01",
            SoundName.Return => "Notice",
            SoundName.Settlement => "Settlement",
            SoundName.CriticalShoot01 => "CriticalShoot01",
            SoundName.RoleLevelUp => "RoleLevelUp",
            SoundName.Shizhi_Kxiandian => "Shizhi_Kxiandian",
            SoundName.MovieRelease => "MovieRelease",
            SoundName.Shizhi_jiaoyi => "Shizhi_jiaoyi",
            _ => null,
        };
        if (effect != null) playSoundName = effect;
    }

    protected override void Start() => SetType(audioName);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!SoundManager.GameSoundEffectOn || ProjectManager.Instance == null) return;
        LuaHelper.GetSoundManager()?.PlayEffect(playSoundName, 1, false);
    }
}
