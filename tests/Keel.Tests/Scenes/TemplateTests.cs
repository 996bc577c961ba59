/*
 * Verifies what GameObject.Instantiate makes of a template tree. Holder has one field for each
 * kind of value that copying must tell apart: references into the tree, references out of it,
 * assets, plain data and private fields. The tests fill a template, instantiate it and compare
 * both sides by identity or value. They also check that creation runs on the finished copy and
 * where the copy is placed.
 */
using System.Numerics;
using Keel.Scenes;

namespace Keel.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// Plain data owned by its component: a copy gets its own instance and its own list, so
    /// changing one side leaves the other alone.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float speed = 1f;
        public List<int> steps = new();
    }

    /// <summary>
    /// An asset is shared, not duplicated: the template and its copies point to the same instance.
    /// </summary>
    public sealed class Shared : Asset
    {
        public int value;
    }

    public sealed class Holder : Component
    {
        public GameObject? inside;
        public Holder? sibling;
        public Transform? insideTransform;
        public GameObject? outside;
        public List<Holder> list = new();
        public Tuning tuning = new();
        public Shared? asset;
        public int number;
        /// <summary>
        /// Private fields are copied only with this attribute. In the first test _authored arrives
        /// as 5, while _state, set to 9 on the template, is back at 0 in the copy.
        /// </summary>
        [Serialized] private int _authored;
        private int _state;
        public bool createdWithSiblingSet;

        public int Authored { get => _authored; set => _authored = value; }
        public int State { get => _state; set => _state = value; }

        /// <summary>
        /// Remembers whether the reference was already there when creation ran, which shows whether
        /// fields are copied before the hooks are called.
        /// </summary>
        protected internal override void OnCreated() => createdWithSiblingSet = sibling != null;
    }

    public TemplateTests()
    {
        TestScene.Start();
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        var outside = new GameObject("outside");
        var asset = new Shared { value = 3 };
        var template = GameObject.CreateTemplate("boat");
        var child = GameObject.CreateTemplate("hull");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = template.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        // These three references and the list entry point into the template's own tree, so in the
        // copy they must lead to the matching copied objects and not back to the template.
        a.inside = child;
        a.sibling = b;
        a.insideTransform = child.Transform;
        a.outside = outside;
        a.list.Add(b);
        a.tuning.speed = 7;
        a.tuning.steps.Add(4);
        a.asset = asset;
        a.number = 42;
        a.Authored = 5;
        a.State = 9;

        var copy = GameObject.Instantiate(template);
        var ca = copy.GetComponent<Holder>()!;
        var cb = copy.Transform.GetChild(0).GameObject.GetComponent<Holder>()!;

        Assert.NotSame(a, ca);
        Assert.Same(copy.Transform.GetChild(0).GameObject, ca.inside);
        Assert.Same(cb, ca.sibling);
        Assert.Same(cb.Transform, ca.insideTransform);
        Assert.Same(cb, Assert.Single(ca.list));
        Assert.Same(outside, ca.outside);
        Assert.Same(asset, ca.asset);
        Assert.NotSame(a.tuning, ca.tuning);
        Assert.Equal(7, ca.tuning.speed);
        Assert.Equal(new[] { 4 }, ca.tuning.steps);
        Assert.NotSame(a.tuning.steps, ca.tuning.steps);
        Assert.Equal(42, ca.number);
        Assert.Equal(5, ca.Authored);
        Assert.Equal(0, ca.State);
        Assert.Equal(new Vector3(0, 1, 0), cb.Transform.LocalPosition);
    }

    [Fact]
    public void Creation_runs_before_instantiate_returns_with_fields_already_copied()
    {
        var template = GameObject.CreateTemplate("t");
        var h = template.AddComponent<Holder>();
        // A reference to itself is the smallest case of remapping: the copy has to point to the
        // copy.
        h.sibling = h;
        Assert.False(h.createdWithSiblingSet); // templates get no lifecycle calls

        var copy = GameObject.Instantiate(template).GetComponent<Holder>()!;
        Assert.True(copy.createdWithSiblingSet);
        Assert.Same(copy, copy.sibling);
    }

    [Fact]
    public void Copy_is_placed_under_the_parent_with_the_templates_local_placement()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = GameObject.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(0, 0, 5);

        var copy = GameObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's local (0, 0, 5) is kept under a parent at x = 10, which gives (10, 0, 5)
        // in the world.
        Assert.Equal(new Vector3(10, 0, 5), copy.Transform.Position);

        // A position passed in is taken as world space even with a parent. Read as local, it would
        // have ended up at (11, 2, 3).
        var placed = GameObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(1, 2, 3), placed.Transform.Position);
    }
}
