/*
 * Covers the object tree and what happens to it when objects are moved, kept across loads or
 * copied. The first tests build small trees with SceneWorld and check sibling order, path lookup
 * and reparenting. The copy tests share Rig, which builds a hidden template whose behaviour refers
 * both to its own parts and to an object outside it. They copy it with Engine.Copy and check that
 * inner references now lead into the copy, outer ones stay as they were, and later changes to the
 * copy don't reach the template.
 */
using System.Numerics;

namespace Kalimat.Platform.Tests;

public sealed class SceneTreeTests
{
    /// <summary>
    /// The children are created in the order of the names, which is therefore their initial sibling
    /// order.
    /// </summary>
    private static (SceneWorld World, SceneObject Row) RowOf(params string[] names)
    {
        var w = new SceneWorld();
        SceneObject row = null!;
        w.LoadQuiet(scene =>
        {
            row = scene.Create("Row");
            foreach (var n in names)
            {
                scene.Create(n, row);
            }
        });
        return (w, row);
    }

    /// <summary>
    /// Joins the names without a separator, so an order such as "BCAD" reads clearly only with
    /// short names.
    /// </summary>
    private static string Order(SceneObject parent) => string.Concat(parent.Children.Select(c => c.Name));

    /// <summary>
    /// The index is the child's final place: A moved to 2 leaves BCD, then goes in behind C, giving
    /// BCAD. Values outside the range are clamped, so 99 becomes 3 and -5 becomes 0.
    /// </summary>
    [Theory]
    // child moved, new sibling index, order after, index read back
    [InlineData("A", 2, "BCAD", 2)]
    [InlineData("D", 0, "DABC", 0)]
    [InlineData("B", 99, "ACDB", 3)]
    [InlineData("C", -5, "CABD", 0)]
    [InlineData("C", 2, "ABCD", 2)]
    public void SettingTheSiblingIndexMovesTheChildAmongItsSiblings(string name, int index, string order, int readBack)
    {
        var (_, row) = RowOf("A", "B", "C", "D");
        var child = row.FindChild(name)!;

        child.SiblingIndex = index;

        Assert.Equal(order, Order(row));
        Assert.Equal(readBack, child.SiblingIndex);
        Assert.Equal(child, row.GetChild(readBack));
    }

    [Fact]
    public void FirstAndLastSiblingAndRootOrder()
    {
        var (w, row) = RowOf("A", "B", "C");
        row.FindChild("C")!.SetAsFirstSibling();
        row.FindChild("A")!.SetAsLastSibling();
        Assert.Equal("CBA", Order(row));

        var other = w.Engine.ActiveScene!.Create("Other");
        // Root objects have a sibling order too. Other was added behind Row, and index 0 moves it
        // to the front.
        other.SiblingIndex = 0;
        Assert.Equal(["Other", "Row"], w.Engine.ActiveScene.RootObjects.Select(o => o.Name));
    }

    /// <summary>
    /// The match is case-sensitive and doesn't search deeper: Title is found only through Header. A
    /// trailing slash asks for a child with an empty name, so it gives null, as does an empty path.
    /// </summary>
    [Theory]
    [InlineData("Header", "Header")]
    [InlineData("Header/Title", "Title")]
    [InlineData("Header/Title/Icon", "Icon")]
    [InlineData("header", null)]
    [InlineData("Title", null)]
    [InlineData("Header/Missing", null)]
    [InlineData("Header/", null)]
    [InlineData("", null)]
    public void FindChildTakesADirectChildNameOrAPathOfNames(string path, string? expected)
    {
        var w = new SceneWorld();
        SceneObject root = null!;
        w.LoadQuiet(scene =>
        {
            root = scene.Create("Root");
            var header = scene.Create("Header", root);
            var title = scene.Create("Title", header);
            scene.Create("Icon", title);
        });

        Assert.Equal(expected, root.FindChild(path)?.Name);
    }

    [Fact]
    public void SetParentMovesTheObjectToTheEndOfItsNewParentAndUpdatesActivity()
    {
        var w = new SceneWorld();
        SceneObject shown = null!, hidden = null!, child = null!;
        w.LoadQuiet(scene =>
        {
            shown = scene.Create("Shown");
            scene.Create("Existing", shown);
            hidden = scene.Create("Hidden");
            // Child stays active in its own right and is held back only by this parent.
            hidden.SetActive(false);
            child = scene.Create("Child", hidden);
            w.AddProbe(child);
        });
        Assert.False(child.ActiveInHierarchy);

        w.Trace.Add("move");
        // Leaving the hidden parent makes the child active for the first time, so its creation
        // step runs inside this call, just as with SetActive.
        child.SetParent(shown);
        w.Trace.Add("moved");

        Assert.Same(shown, child.Parent);
        Assert.Equal("ExistingChild", Order(shown));
        Assert.Empty(hidden.Children);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["move", "create Child", "moved"], w.Trace);

        // A null parent makes the object a root of the scene.
        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.Contains(child, w.Engine.ActiveScene!.RootObjects);
        // An object can't be placed under its own child, as that would cut a loop off from the
        // tree.
        Assert.Throws<InvalidOperationException>(() => shown.SetParent(shown.GetChild(0)));
    }

    [Fact]
    public void AnObjectMovedUnderAKeptObjectIsKeptWithIt()
    {
        var w = new SceneWorld();
        SceneObject kept = null!, moved = null!;
        w.Engine.RegisterScene(1, "Next", _ => { });
        w.LoadQuiet(scene =>
        {
            kept = scene.Create("Kept");
            moved = scene.Create("Moved");
        });
        w.Engine.KeepAcrossLoads(kept);
        // Moved after the parent was marked as kept and never marked itself, so its place in the
        // tree decides whether it survives the load.
        moved.SetParent(kept);

        w.Engine.LoadScene(1);
        w.Step();

        Assert.True(Live.Is(moved));
        Assert.Same(moved, w.Engine.Find("Moved"));
        Assert.Same(moved, kept.GetChild(0));
    }

    /// <summary>A behaviour with the kinds of fields a controller keeps about its template.</summary>
    private sealed class TileLogic : Behaviour
    {
        /// <summary>
        /// Refers to the very object the behaviour sits on, so a copy has to point at itself here.
        /// </summary>
        public SceneObject? Self;
        public Label? Caption;
        public SceneObject? Outside;
        public SceneObject[] Slots = [];
        public List<Label> Labels = [];
        public List<int> Scores = [];
        public int Clicks;
        public string Title = "";
        /// <summary>
        /// A readonly collection that is never reassigned; the test adds a key through the copy to
        /// check that the template's own dictionary doesn't receive it.
        /// </summary>
        public readonly Dictionary<string, int> Seen = [];

        public void OnClick() => Clicks++;
    }

    private sealed class Rig
    {
        public Rig()
        {
            // World is initialized before the constructor body, so it can load here. The
            // properties filled inside the lambda need a private setter, while Scene is assigned
            // in the constructor itself and does without.
            Scene = World.LoadQuiet(scene =>
            {
                Outside = scene.Create("Outside");
                Container = scene.Create("Container");
                Template = scene.Create("Template");
                Template.Tag = "Tile";
                Template.Rect.Anchored(0, 1, 5, 6, 70, 80);
                // Keeps the template from being created, and makes its copies start out hidden.
                Template.SetActive(false);
                Logic = Template.AddComponent<TileLogic>();
                var button = Template.AddComponent<Button>();
                // The delegate is bound to this instance of the behaviour. After copying, it must
                // call the copy's behaviour instead.
                button.AddListener(Logic.OnClick);
                // Like the other unusual settings below, it differs from what a new component is
                // likely to have, so a value that wasn't carried over shows.
                button.Interactable = false;
                var captionObj = scene.Create("Caption", Template);
                var caption = captionObj.AddComponent<Label>();
                caption.Text = "Animals";
                caption.FontSize = 31;
                caption.Bold = true;
                captionObj.AddComponent<Shape>().Fill = Rgba.Black;
                var picture = captionObj.AddComponent<ImageView>();
                picture.Glyph = Glyph.Star;
                var anim = scene.Create("Anim", Template).AddComponent<AnimationController>().DefineBool("IsOpen", true).DefineTrigger("Pop");
                anim.Kind = AnimationKind.Fade;
                Logic.Self = Template;
                Logic.Caption = caption;
                Logic.Outside = Outside;
                // Mixes an inner and an outer reference in one array, so elements have to be
                // mapped one by one.
                Logic.Slots = [captionObj, Outside];
                Logic.Labels = [caption];
                Logic.Scores = [1, 2];
                Logic.Title = "tile";
                Logic.Enabled = false;
                Logic.Seen["x"] = 1;
            });
        }

        public SceneWorld World { get; } = new();
        public Scene Scene { get; }
        public SceneObject Outside { get; private set; } = null!;
        public SceneObject Container { get; private set; } = null!;
        public SceneObject Template { get; private set; } = null!;
        public TileLogic Logic { get; private set; } = null!;
    }

    [Fact]
    public void ACopyPointsIntoItselfWhereTheTemplatePointedIntoTheTemplate()
    {
        var r = new Rig();

        var copy = r.World.Engine.Copy(r.Template, r.Container);
        var logic = copy.Require<TileLogic>();
        var caption = copy.FindChild("Caption")!;

        Assert.Same(r.Container, copy.Parent);
        Assert.Same(copy, logic.Self);
        Assert.Same(caption.Require<Label>(), logic.Caption);
        Assert.Same(r.Outside, logic.Outside);
        // Caption was replaced by the copy's own child, while Outside isn't part of the template
        // and stays the same object.
        Assert.Equal([caption, r.Outside], logic.Slots);
        Assert.Equal([caption.Require<Label>()], logic.Labels);
        Assert.Equal([1, 2], logic.Scores);
        Assert.Equal("tile", logic.Title);
        Assert.False(logic.Enabled);
        // Children are copied along, in the same order.
        Assert.Equal(["Caption", "Anim"], copy.Children.Select(c => c.Name));
    }

    [Fact]
    public void ACopyCarriesTheComponentsStateAndTheLayout()
    {
        var r = new Rig();

        var copy = r.World.Engine.Copy(r.Template, r.Container);
        var caption = copy.FindChild("Caption")!;
        var anim = copy.FindChild("Anim")!.Require<AnimationController>();

        Assert.Equal("Template", copy.Name);
        Assert.Equal("Tile", copy.Tag);
        // The copy stays hidden until the caller shows it, which leaves time to fill it in before
        // its creation step.
        Assert.False(copy.ActiveSelf);
        // These three pairs are the six numbers given to Anchored in the rig: anchor 0 and 1,
        // position 5 and 6, size 70 and 80.
        Assert.Equal(new Vector2(0, 1), copy.Rect.AnchorMin);
        Assert.Equal(new Vector2(5, 6), copy.Rect.Position);
        Assert.Equal(new Vector2(70, 80), copy.Rect.Size);
        Assert.Equal(("Animals", 31f, true), (caption.Require<Label>().Text, caption.Require<Label>().FontSize, caption.Require<Label>().Bold));
        Assert.Equal(Rgba.Black, caption.Require<Shape>().Fill);
        Assert.Equal(Glyph.Star, caption.Require<ImageView>().Glyph);
        Assert.False(copy.Require<Button>().Interactable);
        Assert.Equal(AnimationKind.Fade, anim.Kind);
        Assert.True(anim.GetBool("IsOpen"));
        // Fires a trigger defined on the template only. The empty log below shows that the copy
        // accepts it.
        anim.SetTrigger("Pop");
        Assert.Empty(r.World.Log.Lines);
    }

    [Fact]
    public void AButtonListenerBoundToTheCopiedBehaviourCallsTheCopy()
    {
        var r = new Rig();
        var copy = r.World.Engine.Copy(r.Template, r.Container);
        // Both settings came over from the template, where the button can't be used and the object
        // is hidden; the click needs them reversed.
        copy.Require<Button>().Interactable = true;
        copy.SetActive(true);

        r.World.Engine.QueueClick(copy);
        // The click is only queued above and is delivered during this frame.
        r.World.Step();

        // The behaviour was copied with Enabled set to false, and its listener still runs.
        Assert.Equal(1, copy.Require<TileLogic>().Clicks);
        Assert.Equal(0, r.Logic.Clicks);
    }

    [Fact]
    public void CopyingAndChangingTheCopyLeavesTheTemplateUntouched()
    {
        var r = new Rig();
        var copy = r.World.Engine.Copy(r.Template, r.Container);
        var logic = copy.Require<TileLogic>();

        // Changes the contents of lists, array and dictionary instead of replacing them. If the
        // two shared a collection, the change would appear in the template.
        logic.Scores.Add(3);
        logic.Labels.Clear();
        logic.Slots[0] = copy;
        logic.Seen["y"] = 2;
        copy.FindChild("Caption")!.Require<Label>().Text = "Food";
        copy.Require<Button>().AddListener(() => { });
        copy.Name = "Copy";
        copy.SetActive(true);

        Assert.Equal([1, 2], r.Logic.Scores);
        Assert.Single(r.Logic.Labels);
        Assert.Equal("Caption", r.Logic.Slots[0].Name);
        Assert.Equal(["x"], r.Logic.Seen.Keys);
        Assert.Equal("Animals", r.Template.FindChild("Caption")!.Require<Label>().Text);
        // The listener added to the copy must not appear here; the one from the rig remains.
        Assert.Equal(1, r.Template.Require<Button>().ListenerCount);
        Assert.Equal("Template", r.Template.Name);
        Assert.False(r.Template.ActiveSelf);
        Assert.Same(r.Template, r.Logic.Self);
        // Three roots are expected: Outside, Container and the template, as the copy sits under
        // Container. If the template had gained a parent, -1 would fail the comparison.
        Assert.Equal(3, r.Template.Parent is null ? r.Scene.RootObjects.Count : -1);
    }
}
