// A generic tree node: a value, a parent link and an ordered list of child nodes.
using Sorvik.Lua.HotFix;

/// <summary>
/// Adding a node makes this node its parent; a node is a child at most once. Removing leaves the removed node's parent
/// link as it was. Not thread-safe.
/// </summary>
[NoHook]
public class BoTree<T>
{
    private BoTree<T>? parent;
    private readonly List<BoTree<T>> nodes = new();

    public BoTree() { }

    public BoTree(T data) => Data = data;

    public BoTree<T>? Parent => parent;

    public T? Data { get; set; }

    public List<BoTree<T>> Nodes => nodes;

    /// <summary>Appends the node and makes this node its parent, unless it is a child already.</summary>
    public void AddNode(BoTree<T> node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (nodes.Contains(node)) return;
        node.parent = this;
        nodes.Add(node);
    }

    /// <summary><see cref="AddNode(BoTree{T})"/> for each node of the list, in list order.</summary>
    public void AddNode(List<BoTree<T>> nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        foreach (BoTree<T> node in nodes.ToArray()) AddNode(node);
    }

    /// <summary>Removes the node from the children when present; its parent link stays.</summary>
    public void Remove(BoTree<T> node) => nodes.Remove(node);

    /// <summary>Empties the child list; the former children keep their parent link.</summary>
    public void RemoveAll() => nodes.Clear();
}
