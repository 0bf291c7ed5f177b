// Tip texts and pictures cycled on a loading screen that content places: one item per clip length (or 100 s).
using Sorvik.Engine;

/// <summary>
/// Shows the first item's message at creation, then every <see cref="time"/> seconds of game time the next item
/// (wrapping), its picture and message, replaying the default clip of the object's legacy animation when it has one.
/// Not offered to scripts. Main thread.
/// </summary>
public class LoadingAnimation : Component
{
    /// <summary>One tip: a message and a picture.</summary>
    public class Item
    {
        public string msg = "";
        public Sprite? sprite;
    }

    public Image? image;
    public Text? text;
    public Item[] items = Array.Empty<Item>();
    public int length;
    public int curIndex;
    /// <summary>Seconds an item stays.</summary>
    public float time;
    /// <summary>Seconds since the last change.</summary>
    public float timer;
    /// <summary>The object's legacy animation component, or none.</summary>
    public Animation? ani;
    /// <summary>Name of its default clip, or empty.</summary>
    public string ani_Name = "";

    /// <summary>Extra seconds an item stays beyond its clip.</summary>
    public const float ClipMargin = 0.1f;
    /// <summary>Seconds an item stays without a clip.</summary>
    public const float NoClipTime = 100f;

    protected override void Awake()
    {
        ani = GetComponent<Animation>();
        if (ani?.Clip is { Name.Length: > 0 } c)
        {
            ani_Name = c.Name;
            time = c.Length + ClipMargin;
        }
        else
        {
            ani_Name = "";
            time = NoClipTime;
        }
        timer = 0;
        items ??= Array.Empty<Item>();
        length = items.Length;
        if (length > 0 && text != null) text.Value = items[0]?.msg ?? "";
    }

    protected override void Update()
    {
        if (length == 0) return;
        timer += Time.deltaTime;
        if (timer <= time) return;
        PlayNext();
        timer = 0;
    }

    /// <summary>Shows the next item (wrapping at the end) and replays the clip.</summary>
    public void PlayNext()
    {
        if (length == 0) return;
        curIndex = (curIndex + 1) % length;
        var item = items[curIndex];
        if (image != null) image.Sprite = item?.sprite;
        if (text != null) text.Value = item?.msg ?? "";
        if (ani != null && ani_Name.Length > 0) ani.Play(ani_Name);
    }
}
