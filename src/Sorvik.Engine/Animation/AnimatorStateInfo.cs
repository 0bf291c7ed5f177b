// What an animator reports about the state a layer is in.
namespace Sorvik.Engine;

public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public int ShortNameHash => Animator.StringToHash(Name);
    public bool IsName(string name) => name == Name;
}
