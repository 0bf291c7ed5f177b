// A scene behaviour for one leaf of a two-leaf door: plays the leaf's opening or closing animation when asked.
using Sorvik.Engine;

/// <summary>
/// On wake-up the leaf takes its object's animation component and its side from the object's name ("door_l" is the left
/// leaf, any other name the right one). <see cref="SetAnimName"/> gives the four animation names; <see cref="OpenDoor"/>
/// plays the leaf's opening or closing animation when the state changes. Closed at creation. Main thread.
/// </summary>
public partial class Door : Component
{
    public const string LeftLeafName = "door_l";

    /// <summary>The state last asked for.</summary>
    public bool mOpen;
    public Animation? anim;
    public DoorWay direction = DoorWay.Left;
    /// <summary>Row by leaf (0 left, 1 right), column by move (0 opening, 1 closing); none until <see cref="SetAnimName"/>.</summary>
    public string?[,]? mAnimName;

    protected override void Awake()
    {
        anim = GetComponent<Animation>();
        direction = SceneObject.Name == LeftLeafName ? DoorWay.Left : DoorWay.Right;
    }

    /// <summary>Names of the left leaf's opening and closing animations, then the right leaf's.</summary>
    public void SetAnimName(string? AnimName1, string? AnimName2, string? AnimName3, string? AnimName4) =>
        mAnimName = new[,] { { AnimName1, AnimName2 }, { AnimName3, AnimName4 } };

    /// <summary>
    /// Opens (true) or closes (false) the leaf: plays its animation when the state changes and the object has an
    /// animation; asking for the current state plays nothing. Throws when the names were never given; the state then
    /// stays as it was.
    /// </summary>
    public void OpenDoor(bool bOpen)
    {
        if (bOpen == mOpen || !SceneObject.IsAlive(anim)) return;
        string? name = GetDoorAnimationName(bOpen);
        mOpen = bOpen;
        if (name is not null) anim!.Play(name);
    }

    private string? GetDoorAnimationName(bool state)
    {
        if (mAnimName is null)
            throw new InvalidOperationException($"Door \"{SceneObject.Name}\": SetAnimName must give the animation names before OpenDoor");
        return mAnimName[direction == DoorWay.Left ? 0 : 1, state ? 0 : 1];
    }
}
