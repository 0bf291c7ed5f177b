// The generic tree node and the small named record.
using Tessaril;

namespace Sorvik.Client.Tests.Ui;

/// <summary>
/// Checks that a tree node takes a child once, keeps insertion order and leaves a removed child's
/// `Parent` set, and that the small record formats its fields as text.
/// </summary>
public class BoTreeTests
{
    [Fact]
    public void ChildrenAreAddedOnceInOrderAndRemovalKeepsTheParentLink()
    {
        var root = new BoTree<string>("root");
        var a = new BoTree<string>("a");
        root.AddNode(a);
        root.AddNode(a);
        Assert.Single(root.Nodes);
        Assert.Same(root, a.Parent);

        // `a` is already a child, so the list adds three nodes and `a` keeps its first place.
        var list = new List<BoTree<string>> { new("b"), a, new("c"), new("d") };
        root.AddNode(list);
        Assert.Equal(["a", "b", "c", "d"], root.Nodes.Select(n => n.Data));
        Assert.All(root.Nodes, n => Assert.Same(root, n.Parent));

        root.Remove(a);
        // Removing a node that is not a child changes nothing.
        root.Remove(new BoTree<string>("stranger"));
        Assert.Equal(["b", "c", "d"], root.Nodes.Select(n => n.Data));
        Assert.Same(root, a.Parent);
        // Taken before `RemoveAll`, to show that clearing the list keeps the parent link too.
        var c = root.Nodes[1];
        root.RemoveAll();
        Assert.Empty(root.Nodes);
        Assert.Same(root, c.Parent);
        Assert.Null(new BoTree<string>().Data);
    }

    [Fact]
    public void TheRecordsTextForm() =>
        Assert.Equal("name=n value1=3 = value2=1.5", new TestObjectClass("n", 3, 1.5f).LuaToString());
}
