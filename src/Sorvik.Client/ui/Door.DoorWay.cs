// Which leaf of a two-leaf door an object is.
public partial class Door
{
    public enum DoorWay
    {
        Left = 1,
        Right = 2,
    }
}
