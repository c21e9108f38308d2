/*
 * Checks how objects behave in the world: switching on and off, finding by name, tag or type,
 * copying templates, and moving along with parents. Each test first makes a HeadlessHost, then
 * puts objects in the world, where children come with their parents. Searches and positions answer
 * at once, whereas starts, updates and the removal of destroyed objects need a frame.
 */
using System.Numerics;
using Bubbles.Platform.Core;
using Bubbles.Platform.Headless;
using Bubbles.Platform.Space;
using Xunit;

namespace Bubbles.Tests.Platform.Core;

public class ObjectTests
{
    private readonly List<string> journal = new();

    /// <summary>
    /// The child runs only with both switches on. ActiveSelf is its own switch, while
    /// activeInHierarchy also takes in the parent's: parent off and child on gives true and false.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Switched_off_objects_and_their_children_neither_update_nor_show(bool parentOn, bool childOn, bool childRuns)
    {
        var host = new HeadlessHost();
        var parent = Make.Probe(journal, "parent");
        var child = Make.Probe(journal, "child", parent: parent.gameObject);
        parent.gameObject.SetActive(parentOn);
        child.gameObject.SetActive(childOn);
        host.Frame(3);

        Assert.Equal(childOn, child.gameObject.ActiveSelf);
        Assert.Equal(childRuns, child.gameObject.activeInHierarchy);
        Assert.Equal(childRuns ? 3 : 0, child.updates);
        Assert.Equal(childRuns, GameObject.Find("child") != null);

        // Back on: it starts then and updates from that frame.
        parent.gameObject.SetActive(true);
        child.gameObject.SetActive(true);
        host.Frame();
        // Three frames before plus this one make 4; a child held back until now has only this one.
        // Start is noted once either way.
        Assert.Equal(childRuns ? 4 : 1, child.updates);
        Assert.Single(journal, "child.Start");
    }

    [Fact]
    public void Find_by_name_sees_only_live_active_objects_at_any_depth()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        World.Current.Add(root);

        Assert.Same(leaf, GameObject.Find("leaf"));
        Assert.Null(GameObject.Find("nobody"));
        mid.SetActive(false);
        Assert.Null(GameObject.Find("leaf"));
        Assert.Null(GameObject.Find("mid"));
        mid.SetActive(true);
        GameObject.Destroy(leaf);
        Assert.Same(leaf, GameObject.Find("leaf"));   // still there until the frame ends
        host.Frame();
        Assert.Null(GameObject.Find("leaf"));
        // The end of the frame also takes the leaf out of its parent's list.
        Assert.Empty(mid.Children);
    }

    [Fact]
    public void Tags_and_types_are_found_among_active_objects_only()
    {
        var host = new HeadlessHost();
        var a = Make.With<SphereCollider>("a", Vector3.Zero);
        var b = Make.With<SphereCollider>("b", Vector3.Zero);
        var off = Make.With<SphereCollider>("off", Vector3.Zero);
        var nested = new GameObject("nested", b.gameObject);
        nested.AddComponent<BoxCollider>();
        // nested is a child of b and also added by itself, yet the tag search below lists it once.
        World.Current.Add(nested);
        foreach (var o in new[] { a.gameObject, b.gameObject, off.gameObject, nested }) o.tag = "Bubble";
        off.gameObject.SetActive(false);
        a.gameObject.SetActive(false);

        Assert.Equal(new[] { b.gameObject, nested }, GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Same(b, GameObject.FindObjectOfType<SphereCollider>());
        Assert.Same(b, GameObject.FindObjectOfType<Collider>());   // the first made among active ones
        Assert.Same(nested.GetComponent<BoxCollider>(), GameObject.FindObjectOfType<BoxCollider>());

        // Takes nested, b's child, along, so no active object with the tag is left.
        GameObject.Destroy(b.gameObject);
        host.Frame();
        Assert.Empty(GameObject.FindGameObjectsWithTag("Bubble"));
        Assert.Null(GameObject.FindObjectOfType<SphereCollider>());
    }

    /// <summary>
    /// The factory builds a new tree for each copy. "Marker" is the name the template is loaded by,
    /// "marker" the name the copies are found by.
    /// </summary>
    private Template Marker() => new("Marker", () =>
    {
        var o = new GameObject("marker");
        o.transform.localPosition = new Vector3(1, 2, 0);
        o.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        o.AddComponent<Probe>().journal = journal;
        new GameObject("dot", o).transform.localPosition = new Vector3(0, 1, 0);
        return o;
    });

    [Fact]
    public void Instantiate_under_parent_keeps_the_templates_local_placement()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("board");
        parent.transform.localPosition = new Vector3(10, 5, 0);
        World.Current.Add(parent);

        var a = GameObject.Instantiate(Marker(), parent.transform);
        var b = GameObject.Instantiate(Marker(), parent.transform);

        Assert.NotSame(a, b);
        Assert.Same(parent, a.Parent);
        Assert.Equal(new[] { a, b }, parent.Children);
        // The board's (10, 5) plus the template's own (1, 2).
        Assert.Equal(new Vector3(11, 7, 0), a.transform.position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), a.transform.localScale);
        // The dot sits at (0, 1) under a marker scaled by 0.5, yet lands a full unit above it, at
        // 7 + 1 = 8: the parent's scale does not shrink its child's offset.
        Assert.Equal(new Vector3(11, 8, 0), a.Children[0].transform.position);
        Assert.Equal(new[] { "marker.OnCreate", "marker.OnCreate" }, journal);

        parent.transform.Translate(-10, 0, 0);
        Assert.Equal(new Vector3(1, 7, 0), a.transform.position);

        host.Frame();
        Assert.Equal(1, a.GetComponent<Probe>()!.updates);
    }

    [Fact]
    public void Instantiate_at_a_point_places_the_copy_there()
    {
        var host = new HeadlessHost();
        Resources.Register(Marker());
        // The point replaces the template's own (1, 2, 0) rather than adding to it.
        var o = GameObject.Instantiate(Resources.Load("Marker")!, new Vector3(-2, 3, 0));
        Assert.Null(o.Parent);
        Assert.Equal(new Vector3(-2, 3, 0), o.transform.position);
        Assert.Same(o, GameObject.Find("marker"));
        Assert.Null(Resources.Load("NoSuchTemplate"));
        host.Frame();
        Assert.Equal(1, o.GetComponent<Probe>()!.updates);
    }

    [Fact]
    public void Translate_moves_the_object_and_its_children()
    {
        // Made for what its constructor sets up; no frame is run, as moves show at once.
        new HeadlessHost();
        var o = new GameObject("o");
        var child = new GameObject("child", o);
        // Set while the parent stands at the origin, so the child's offset from it is also (1, 1,
        // 0).
        child.transform.position = new Vector3(1, 1, 0);
        World.Current.Add(o);

        o.transform.Translate(new Vector3(0.5f, -1, 0));
        o.transform.Translate(0, 0, 2);
        Assert.Equal(new Vector3(0.5f, -1, 2), o.transform.position);
        Assert.Equal(new Vector3(1.5f, 0, 2), child.transform.position);

        // Reparenting keeps the world position.
        child.SetParent(null);
        Assert.Equal(new Vector3(1.5f, 0, 2), child.transform.position);
        // Cut loose, the child stays in the world as an object of its own, without an Add here.
        Assert.Same(child, GameObject.Find("child"));
    }
}
