/*
 * Checks what Scene.Instantiate does with the fields of a behaviour when it copies a node tree.
 * One Holder on the template is filled with references into the tree, references out of it,
 * collections, plain values and handlers. After the copy, the assertions compare the new Holder
 * with the old one, field by field.
 */
using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>
    /// Has one member per kind of state that copying treats differently: single references, lists
    /// and arrays of references, values, a delegate, a non-serialized field and a get-only event.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public Node? Self, Child, Outside;
        public Box? ChildBox;
        public List<Node> Nodes = new();
        public Box[] Boxes = [];
        public List<int> Numbers = new();
        public int Count;
        public string Title = "";
        public Action? Callback;
        [NonSerialized] public int Runtime;
        public UIEvent Clicked { get; } = new();
    }

    [Fact]
    public void Fields_pointing_into_the_template_point_into_the_copy()
    {
        var w = new TestWorld();
        var outside = w.Add(null, "outside", 0, 0, 10, 10);
        var template = w.Add(null, "template", 0, 0, 100, 50);
        var child = w.Add(template, "child", 5, 5, 20, 20);
        var holder = template.AddComponent<Holder>();
        holder.Self = template;
        holder.Child = child;
        holder.ChildBox = child.GetComponent<Box>();
        holder.Outside = outside;
        // Mixes a node inside the template with one outside it, so the copied list must redirect
        // the first entry and keep the second.
        holder.Nodes = [child, outside];
        holder.Boxes = [child.GetComponent<Box>()!];
        holder.Numbers = [1, 2];
        holder.Count = 7;
        holder.Title = "标题";
        holder.Callback = () => { };
        // A non-zero value, so the 0 read from the copy later proves that it was not carried over.
        holder.Runtime = 3;
        holder.Clicked.AddListener(() => { });

        // The outside node is also the parent of the copy, yet it is not part of the copied tree,
        // so references to it stay as they are.
        var copy = w.Scene.Instantiate(template, outside);
        var h = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Find("child")!;

        Assert.NotSame(holder, h);
        Assert.Same(outside, copy.Parent);
        Assert.Same(copy, h.Self);
        Assert.Same(copiedChild, h.Child);
        Assert.Same(copiedChild.GetComponent<Box>(), h.ChildBox);
        Assert.Same(outside, h.Outside);
        Assert.Equal([copiedChild, outside], h.Nodes);
        // A shared list would let a change made through the copy alter the template.
        Assert.NotSame(holder.Nodes, h.Nodes);
        Assert.Same(copiedChild.GetComponent<Box>(), Assert.Single(h.Boxes));
        Assert.Equal([1, 2], h.Numbers);
        Assert.NotSame(holder.Numbers, h.Numbers);
        Assert.Equal((7, "标题"), (h.Count, h.Title));
        Assert.Null(h.Callback);                 // handlers belong to the original
        Assert.Equal(0, h.Runtime);              // non-serialized state starts fresh
        Assert.Equal(0, h.Clicked.ListenerCount); // each copy has its own event
        Assert.Equal(template.SizeDelta, copy.SizeDelta);
        Assert.Equal(child.AnchoredPosition, copiedChild.AnchoredPosition);
    }
}
