/*
 * Checks how Component.Instantiate copies a tree of objects. References that point inside the
 * template must lead to the matching objects of the copy, while those that point outside stay as
 * they are. Templates are built outside any scene, so their components do not wake, and the copy
 * wakes as it enters one. Linker holds its references in fields and a list, SlotHolder in an array
 * of structs and a tuple.
 */
using TwinRooms.Engine;

namespace TwinRooms.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Linker : Component
    {
        public GameObject? Target;
        public Linker? Peer;
        public List<GameObject> Items = new();
        public GameObject? Outside;
        public int Count;
        public bool Awoke;
        protected internal override void Awake() => Awoke = true;
    }

    /// <summary>
    /// Being a struct, it is copied by value with its reference unchanged, so Instantiate has to
    /// look inside it to redirect Item.
    /// </summary>
    private struct Slot
    {
        public GameObject? Item;
        public float Weight;
    }

    private sealed class SlotHolder : Component
    {
        public Slot[] Slots = [];
        /// <summary>
        /// A tuple is a struct too, so the same holds for the Transform in it.
        /// </summary>
        public (Transform Where, int Order) Mark;
    }

    [Fact]
    public void References_held_in_structs_point_at_the_copy()
    {
        var stage = new Stage();
        var template = new GameObject("Shelf");
        var item = new GameObject("Cup");
        item.Transform.SetParent(template.Transform, false);
        var holder = new SlotHolder { Slots = [new Slot { Item = item, Weight = 2 }], Mark = (item.Transform, 7) };
        template.AddComponent(holder);

        var copy = Component.Instantiate(template, null, stage.Scenes.ActiveScene);
        var copied = copy.GetComponent<SlotHolder>()!;
        var copyItem = copy.Transform.Find("Cup")!;

        Assert.Same(copyItem.GameObject, copied.Slots[0].Item);
        Assert.Equal(2, copied.Slots[0].Weight);
        Assert.Same(copyItem, copied.Mark.Where);
        Assert.Equal(7, copied.Mark.Order);
        // The template must still hold its own cup, which would fail if the copy shared the array
        // and redirected it in place.
        Assert.Same(item, holder.Slots[0].Item);
    }

    [Fact]
    public void A_copy_points_at_its_own_objects_keeps_outside_references_and_owns_its_lists()
    {
        var stage = new Stage();
        var scene = stage.Scenes.ActiveScene;
        var outside = scene.CreateObject("Outside");

        var template = new GameObject("Box");
        var child = new GameObject("Lid");
        child.Transform.SetParent(template.Transform, false);
        var link = new Linker { Target = child, Outside = outside, Count = 3 };
        template.AddComponent(link);
        // The two linkers point at each other, so the copying meets a cycle and must pair both
        // ends within the copy.
        var childLink = new Linker { Peer = link };
        child.AddComponent(childLink);
        link.Items.Add(child);
        link.Peer = childLink;
        Assert.False(link.Awoke);

        // Outside serves both as the new parent and as a reference held by the template. It is not
        // part of the tree, so it must not be copied.
        var copy = Component.Instantiate(template, outside.Transform, scene);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyLid = copy.Transform.Find("Lid")!.GameObject;

        // The template's flag is false, so a true here can come only from the copy's own Awake.
        Assert.True(copyLink.Awoke);
        Assert.Same(copyLid, copyLink.Target);
        Assert.Same(copyLid.GetComponent<Linker>(), copyLink.Peer);
        Assert.Same(copyLink, copyLid.GetComponent<Linker>()!.Peer);
        Assert.Same(outside, copyLink.Outside);
        Assert.Equal(3, copyLink.Count);
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Same(copyLid, Assert.Single(copyLink.Items));
        Assert.Same(outside.Transform, copy.Transform.Parent);
        Assert.Null(template.Scene);
    }
}
