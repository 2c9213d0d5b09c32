/*
 * Checks how the engine's look-ups by name and by tag keep up with a scene whose objects are
 * activated, renamed, retagged, destroyed, copied and carried over a load. Tests build their own
 * Rig, change objects through the objects' members and ask the engine again, so an answer that
 * lags behind a change fails. A destroyed object leaves the results only at the next world step,
 * so tests step the world before they expect it gone. The last test holds look-ups and frames to
 * zero allocated bytes.
 */
namespace Kalimat.Platform.Tests;

public sealed class ObjectIndexTests
{
    /// <summary>
    /// Creation order matters here: Button is older than Other, so it comes first for the name and
    /// the tag they share. Button sits under Panel and follows its activation, while Hidden carries
    /// the tag but starts inactive and so stays out of the results.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            // The load callback fills the object properties, which hold null until it has run.
            Scene = World.LoadQuiet(scene =>
            {
                Panel = scene.Create("Panel");
                Button = scene.Create("Button", Panel);
                Button.Tag = "Tile";
                Other = scene.Create("Button");
                Other.Tag = "Tile";
                Hidden = scene.Create("Hidden");
                Hidden.Tag = "Tile";
                Hidden.SetActive(false);
            });
        }

        public SceneWorld World { get; } = new();
        public Scene Scene { get; }
        public SceneObject Panel { get; private set; } = null!;
        public SceneObject Button { get; private set; } = null!;
        public SceneObject Other { get; private set; } = null!;
        public SceneObject Hidden { get; private set; } = null!;
        public Engine Engine => World.Engine;

        public List<SceneObject> Tagged(string tag = "Tile")
        {
            var list = new List<SceneObject>();
            Engine.FindAllByTag(tag, list);
            return list;
        }
    }

    [Theory]
    [InlineData("Button", true)]
    [InlineData("button", false)]
    [InlineData("Button ", false)]
    [InlineData("Butto", false)]
    [InlineData("Hidden", false)]
    [InlineData("", false)]
    public void FindByNameIsExactAndCaseSensitiveAndSeesOnlyActiveObjects(string name, bool found)
    {
        // "Hidden" fails because it is inactive, not because of its spelling. The near misses of
        // "Button" would be found if the look-up ignored case, trimmed spaces or matched prefixes.
        var r = new Rig();

        Assert.Equal(found, r.Engine.Find(name) is not null);
    }

    [Fact]
    public void FindByNameReturnsTheFirstActiveObjectAndFollowsActivation()
    {
        var r = new Rig();
        Assert.Same(r.Button, r.Engine.Find("Button"));

        // Only the parent is switched off, yet Button must drop out with it, which leaves Other as
        // the first match.
        r.Panel.SetActive(false);
        Assert.Same(r.Other, r.Engine.Find("Button"));

        r.Other.SetActive(false);
        Assert.Null(r.Engine.Find("Button"));

        r.Panel.SetActive(true);
        Assert.Same(r.Button, r.Engine.Find("Button"));
    }

    [Fact]
    public void FindByNameFollowsRenamesAndDestroys()
    {
        var r = new Rig();
        r.Button.Name = "Renamed";
        Assert.Same(r.Other, r.Engine.Find("Button"));
        Assert.Same(r.Button, r.Engine.Find("Renamed"));

        // "First" is the oldest object, whatever order the names were given in.
        r.Button.Name = "Button";
        Assert.Same(r.Button, r.Engine.Find("Button"));
        Assert.Null(r.Engine.Find("Renamed"));

        // Destroy alone does not remove the object from the index; the step that follows does.
        r.Button.Destroy();
        Assert.Same(r.Button, r.Engine.Find("Button"));
        r.World.Step();
        Assert.Same(r.Other, r.Engine.Find("Button"));

        // Renaming an object that is already gone must not bring it back into the index.
        r.Button.Name = "Ghost";
        Assert.Null(r.Engine.Find("Ghost"));
    }

    [Fact]
    public void FindByTagReturnsAllActiveTaggedObjectsAndFollowsRetagsActivationAndDestroys()
    {
        var r = new Rig();
        Assert.Equal([r.Button, r.Other], r.Tagged());

        // Hidden becomes active and Button changes tag, so "Tile" goes from Button and Other to
        // Other and Hidden, still in creation order.
        r.Hidden.SetActive(true);
        r.Button.Tag = "Card";
        Assert.Equal([r.Other, r.Hidden], r.Tagged());
        Assert.Equal([r.Button], r.Tagged("Card"));
        Assert.Empty(r.Tagged("tile"));

        r.Panel.SetActive(false);
        Assert.Empty(r.Tagged("Card"));

        r.Other.Destroy();
        r.World.Step();
        Assert.Equal([r.Hidden], r.Tagged());
    }

    [Fact]
    public void FindByTagAppendsToTheCallersListAndReturnsHowManyItAdded()
    {
        var r = new Rig();
        // Panel has no "Tile" tag, so its place at the front proves that the call keeps what the
        // list held, and the count of 2 proves that it is not counted.
        var list = new List<SceneObject> { r.Panel };

        var added = r.Engine.FindAllByTag("Tile", list);

        Assert.Equal(2, added);
        Assert.Equal([r.Panel, r.Button, r.Other], list);
    }

    [Fact]
    public void AfterALoadLookUpsSeeTheNewSceneAndTheKeptObjectsButNotTheOldScene()
    {
        var r = new Rig();
        r.Engine.KeepAcrossLoads(r.Other);
        r.Engine.RegisterScene(1, "Next", scene => scene.Create("Fresh").Tag = "Tile");
        r.Engine.LoadScene(1);
        r.World.Step();

        Assert.Null(r.Engine.Find("Panel"));
        // Button is older than Other and would win here if the old scene were still indexed.
        Assert.Same(r.Other, r.Engine.Find("Button"));
        Assert.Equal(["Button", "Fresh"], r.Tagged().Select(o => o.Name));
    }

    [Fact]
    public void CopiesAreIndexedByNameAndTag()
    {
        var r = new Rig();
        var copy = r.Engine.Copy(r.Hidden, r.Panel);
        // The copy takes over the inactive state of Hidden, so it must not show up before it is
        // activated.
        Assert.DoesNotContain(copy, r.Tagged());

        copy.SetActive(true);

        // The source is still inactive, so only the copy can answer to this name.
        Assert.Same(copy, r.Engine.Find("Hidden"));
        Assert.Contains(copy, r.Tagged());
    }

    [Fact]
    public void LookUpsAndAnIdleFrameAllocateNothing()
    {
        var r = new Rig();
        var probe = r.World.AddProbe(r.Panel);
        probe.TraceFrames = false;
        probe.StartSequence(probe.Ticker(new Counter()));
        r.Engine.Draw = null;
        // At most three objects carry the tag, so a capacity of 8 never grows during the
        // measurement.
        var results = new List<SceneObject>(8);
        var toggle = r.Hidden;

        void Frame()
        {
            for (var i = 0; i < 10; i++)
            {
                _ = r.Engine.Find("Button");
                _ = r.Engine.Find("Missing");
                _ = r.Panel.FindChild("Button");
            }

            results.Clear();
            r.Engine.FindAllByTag("Tile", results);
            // Flipping Hidden in every frame brings the index updates on activation into the
            // measurement, and the tag results alternate between two and three objects.
            toggle.SetActive(!toggle.ActiveSelf);
            r.Engine.Step(SceneWorld.Frame);
        }

        // Warm-up frames let one-time allocations, such as buffers that grow on first use, happen
        // before the baseline is taken.
        for (var i = 0; i < 20; i++)
        {
            Frame();
        }

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
