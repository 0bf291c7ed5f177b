// Easing curves of tweens: how the share of the way covered grows with the share of the time passed.
namespace Sorvik.Engine;

public enum Ease
{
    Linear = 0, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
}
