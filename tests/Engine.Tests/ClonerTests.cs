/*
 * Clones object trees with components that hold many kinds of members, then compares copy and
 * original. Holder covers references, collections, private fields, delegates and properties, while
 * Marked covers excluded fields and the choice between copying a plain object and sharing it. The
 * last test uses the static call list of Recorder to see when the hooks of a copy run, so that
 * list has to be cleared before cloning.
 */
using Xunit;

namespace Engine.Tests;

/// <summary>Copies of live object trees: state, references, active flags and the order of hooks.</summary>
public class ClonerTests
{
    public ClonerTests() => TestEngine.Start();

    sealed class Holder : Behaviour
    {
        public int Number;
        public string Text;
        public Transform Target;
        public SceneObject[] Objects;
        public List<Component> Parts = new();
        public Action Callback;
        /// <summary>
        /// A private field is saved only because of this attribute; the one below lacks it and
        /// falls back to 0 in a copy.
        /// </summary>
        [SerializeField] float secret;
        float unsaved;
        public float Secret { get => secret; }
        public float Unsaved => unsaved;
        public void Hide(float s, float u) { secret = s; unsaved = u; }
        /// <summary>
        /// Records what Number was when the hook ran, which tells whether the state was filled in
        /// before or after OnCreate.
        /// </summary>
        public int SeenOnCreate = -1;
        public override void OnCreate() => SeenOnCreate = Number;
        /// <summary>
        /// The setter deliberately spoils Number. Were this property copied, 42 would be read as
        /// 420 and written back as 1042, so the check for 42 also proves that it is skipped.
        /// </summary>
        [NotSaved] public int View { get => Number * 10; set => Number = value / 10 + 1000; }
    }

    sealed class Marked : Behaviour
    {
        public int Kept;
        [NonSerialized] public int Dropped;
        public Plain Data;
        public Copyable Copied;
        public Shared Same;
    }

    /// <summary>
    /// It has a parameterless constructor and no attribute, and is still copied as a new object,
    /// with the excluded field reset inside it too.
    /// </summary>
    public class Plain { public int Kept; [NonSerialized] public int Dropped; }

    /// <summary>
    /// The attribute lets it be copied although its only constructor needs an argument.
    /// </summary>
    [Serializable]
    public class Copyable(int v) { public int V = v; }

    /// <summary>
    /// With neither the attribute nor a parameterless constructor, the copy keeps a reference to
    /// the same instance.
    /// </summary>
    public class Shared(int v) { public int V = v; }

    [Fact]
    public void NonSerialized_fields_stay_at_their_default_and_only_serializable_objects_without_a_constructor_are_copied()
    {
        var root = new SceneObject("root", true);
        var marked = root.AddComponent<Marked>();
        marked.Kept = 1;
        marked.Dropped = 2;
        marked.Data = new Plain { Kept = 3, Dropped = 4 };
        marked.Copied = new Copyable(5);
        marked.Same = new Shared(6);

        var copy = ObjectCloner.Clone(root, null).GetComponent<Marked>();
        // Dropped was 2 on the original, so 0 means that the field was left at its default.
        Assert.Equal((1, 0), (copy.Kept, copy.Dropped));
        Assert.NotSame(marked.Data, copy.Data);
        Assert.Equal((3, 0), (copy.Data.Kept, copy.Data.Dropped));
        Assert.NotSame(marked.Copied, copy.Copied);
        Assert.Equal(5, copy.Copied.V);
        Assert.Same(marked.Same, copy.Same);
    }

    [Fact]
    public void A_copy_takes_each_component_s_saved_state_with_references_inside_the_tree_pointing_to_the_copies()
    {
        // Not part of the cloned tree, so references to it must still point to this very object
        // afterwards.
        var outside = new SceneObject("outside");
        var root = new SceneObject("root", true);
        root.RectTransform.SizeDelta = new Vector2(30, 40);
        root.Layer = 5;
        var child = new SceneObject("child", true);
        child.Transform.SetParent(root.Transform, false);
        child.RectTransform.AnchoredPosition = new Vector2(7, 8);
        child.SetActive(false);
        var image = root.AddComponent<Image>();
        image.Color = Color.Red;
        var holder = root.AddComponent<Holder>();
        holder.Number = 42;
        holder.Text = "hi";
        holder.Target = child.Transform;
        // Mixes a member of the tree with an outsider to test both rules in one array.
        holder.Objects = new[] { child, outside };
        holder.Parts.Add(image);
        holder.Callback = () => { };
        holder.Hide(3, 4);
        holder.Enabled = false;

        var parent = new SceneObject("parent", true);
        var copy = ObjectCloner.Clone(root, parent.Transform);
        // Only the root's name gets the suffix; the child keeps its own.
        Assert.Equal("root(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(5, copy.Layer);
        Assert.Equal(new Vector2(30, 40), copy.RectTransform.SizeDelta);
        var copiedChild = copy.Transform.GetChild(0).SceneObject;
        Assert.Equal("child", copiedChild.Name);
        Assert.False(copiedChild.ActiveSelf);
        Assert.Equal(new Vector2(7, 8), copiedChild.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Red, copy.GetComponent<Image>().Color);

        var h = copy.GetComponent<Holder>();
        Assert.NotSame(holder, h);
        Assert.Equal(42, h.Number);
        // The hook of the copy saw 42, so saved state is in place before OnCreate runs.
        Assert.Equal(42, h.SeenOnCreate);
        Assert.Equal("hi", h.Text);
        Assert.Same(copiedChild.Transform, h.Target);
        // The array is new, its first element is replaced by the copied child, and the outside
        // object is kept.
        Assert.Equal(new[] { copiedChild, outside }, h.Objects);
        Assert.NotSame(holder.Objects, h.Objects);
        Assert.Same(copy.GetComponent<Image>(), h.Parts.Single());
        // Delegates are not carried over, so a copy has to set up its own callbacks.
        Assert.Null(h.Callback);
        Assert.Equal(3f, h.Secret);
        Assert.Equal(0f, h.Unsaved);
        Assert.False(h.Enabled);
        // The original is untouched.
        Assert.Same(child.Transform, holder.Target);
        Assert.Equal(42, holder.Number);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_whose_hooks_wait_for_its_activation()
    {
        var root = new SceneObject("template", true);
        var recorder = root.AddComponent<Recorder>();
        recorder.Tag = "t";
        root.SetActive(false);
        // Drops the calls the original made while it was active, so that what follows comes from
        // the copy alone.
        Recorder.Calls.Clear();
        // Cloning through a component copies its whole object and returns the matching component
        // on the copy.
        var copy = ObjectCloner.Clone(recorder);
        Assert.NotNull(copy);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Empty(Recorder.Calls);
        copy.SceneObject.SetActive(true);
        // The tag "t" in both entries shows that the state was copied before the delayed hooks
        // ran, with create ahead of enable.
        Assert.Equal(new[] { "t.create@0", "t.enable@0" }, Recorder.Calls);
        // The cast picks the overload for scene objects; null in gives null out.
        Assert.Null(ObjectCloner.Clone((SceneObject)null));
    }
}
