/*
 * Checks the animation controller, button and sound source attached to one control, mainly how
 * they react when that control or its parent panel is hidden. Each test builds its own rig,
 * changes a component through its public calls and compares the outcome. Hiding acts on animators
 * and sounds within the SetActive call, so those tests need no step, whereas clicks are queued and
 * delivered only by the next step.
 */
namespace Kalimat.Platform.Tests;

public sealed class UiComponentTests
{
    private sealed class Rig
    {
        public Rig()
        {
            World.LoadQuiet(scene =>
            {
                Panel = scene.Create("Panel");
                Control = scene.Create("Control", Panel);
                // These defaults are the state that hiding restores: open, not highlighted, no
                // trigger set.
                Animator = Control.AddComponent<AnimationController>()
                    .DefineBool("IsOpen", true)
                    .DefineBool("Highlighted", false)
                    .DefineTrigger("Pop");
                Button = Control.AddComponent<Button>();
                // Counts delivered clicks; a test that removes all listeners loses this counter as
                // well.
                Button.AddListener(() => Clicks++);
                Sound = Control.AddComponent<SoundSource>();
                Sound.Clip = new SoundClip("tick", []);
            });
        }

        public SceneWorld World { get; } = new();
        public SceneObject Panel { get; private set; } = null!;
        public SceneObject Control { get; private set; } = null!;
        public AnimationController Animator { get; private set; } = null!;
        public Button Button { get; private set; } = null!;
        public SoundSource Sound { get; private set; } = null!;
        public int Clicks { get; private set; }

        /// <summary>
        /// A tuple compares by value, so a test can take a snapshot and later check all three
        /// parameters in one assertion.
        /// </summary>
        public (bool IsOpen, bool Highlighted, bool Pop) State() =>
            (Animator.GetBool("IsOpen"), Animator.GetBool("Highlighted"), Animator.IsTriggerSet("Pop"));
    }

    /// <summary>
    /// Two of the names differ from defined ones only in the case of the first letter, so a lookup
    /// that ignored case would fail here.
    /// </summary>
    [Theory]
    [InlineData("SetBool", "isOpen")]
    [InlineData("SetTrigger", "pop")]
    [InlineData("ResetTrigger", "Missing")]
    public void AnUnknownParameterLogsExactlyOneWarningAndChangesNothing(string call, string name)
    {
        var r = new Rig();
        // Moves one parameter off its default, so that an unwanted reset would show up as well as
        // an unwanted write.
        r.Animator.SetBool("Highlighted", true);
        var before = r.State();
        var triggers = r.Animator.TriggerCount;

        switch (call)
        {
            case "SetBool": r.Animator.SetBool(name, false); break;
            case "SetTrigger": r.Animator.SetTrigger(name); break;
            case "ResetTrigger": r.Animator.ResetTrigger(name); break;
        }

        // Looks at every log line, not just warnings, so the rig itself must log nothing while it
        // is built.
        var line = Assert.Single(r.World.Log.Lines);
        Assert.Equal((LogLevel.Warning, "Parameter '" + name + "' does not exist."), line);
        Assert.Equal(before, r.State());
        Assert.Equal(triggers, r.Animator.TriggerCount);
    }

    [Fact]
    public void ATriggerStaysSetAcrossFramesUntilATransitionUsesIt()
    {
        var r = new Rig();
        r.Animator.SetTrigger("Pop");
        r.World.Step(frames: 5);
        Assert.True(r.Animator.IsTriggerSet("Pop"));

        // Consuming returns true and clears the trigger, so a second call finds nothing and
        // returns false; one SetTrigger serves one transition.
        Assert.True(r.Animator.ConsumeTrigger("Pop"));
        Assert.False(r.Animator.IsTriggerSet("Pop"));
        Assert.False(r.Animator.ConsumeTrigger("Pop"));
    }

    [Theory]
    [InlineData("own object")]
    [InlineData("parent")]
    public void HidingTheControllersObjectResetsItToItsDefaults(string hide)
    {
        var r = new Rig();
        // Each value is moved away from its default first; otherwise the reset would be invisible.
        r.Animator.SetBool("IsOpen", false);
        r.Animator.SetBool("Highlighted", true);
        r.Animator.SetTrigger("Pop");
        r.Animator.Progress = 0.3f;

        (hide == "parent" ? r.Panel : r.Control).SetActive(false);

        Assert.Equal((true, false, false), r.State());
        Assert.True(r.Animator.IsOpen);
        // Progress jumps from 0.3 to 1, the resting position that belongs to an open default of
        // true.
        Assert.Equal(1f, r.Animator.Progress);
    }

    [Theory]
    // the open parameter's default decides the resting position, whatever else is defined after it
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void TheRestingProgressFollowsTheOpenParametersDefault(bool openByDefault, float progress)
    {
        var r = new Rig();
        // "Other" gets the opposite default, so if the last bool defined decided, both rows would
        // come out reversed.
        var anim = r.Control.CreateChild("Sheet").AddComponent<AnimationController>()
            .DefineBool("isOpen", openByDefault)
            .DefineBool("Other", !openByDefault);

        Assert.Equal("isOpen", anim.OpenParameter);
        Assert.Equal(progress, anim.Progress);
        Assert.Equal(openByDefault, anim.IsOpen);
    }

    [Theory]
    // interactable, object shown, parent shown, click delivered
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void OnlyAnInteractableShownButtonTakesClicks(bool interactable, bool shown, bool parentShown, bool delivered)
    {
        var r = new Rig();
        r.Button.Interactable = interactable;
        r.Control.SetActive(shown);
        r.Panel.SetActive(parentShown);
        // Nullable so that "no answer yet" differs from "refused": it stays null until the step
        // handles the queued click, then becomes true or false.
        bool? result = null;

        r.World.Engine.QueueClick(r.Control, ok => result = ok);
        Assert.Null(result);
        r.World.Step();

        Assert.Equal(delivered, result);
        Assert.Equal(delivered ? 1 : 0, r.Clicks);
    }

    [Fact]
    public void ListenersChangedByAListenerTakeEffectFromTheNextClick()
    {
        var r = new Rig();
        var calls = new List<string>();
        // Drops the rig's click counter, leaving only the listeners added here.
        r.Button.RemoveAllListeners();
        r.Button.AddListener(() =>
        {
            calls.Add("rebinding");
            // The list is emptied while its listeners are being called, yet "second" still runs
            // for this click, and "new" has to wait for the next one.
            r.Button.RemoveAllListeners();
            r.Button.AddListener(() => calls.Add("new"));
        });
        r.Button.AddListener(() => calls.Add("second"));

        r.World.Engine.QueueClick(r.Control);
        r.World.Step();
        r.World.Engine.QueueClick(r.Control);
        r.World.Step();

        // The first click gives "rebinding" and "second"; the second click gives just "new", as
        // the other two are gone by then.
        Assert.Equal(["rebinding", "second", "new"], calls);
    }

    [Fact]
    public void AClickOnADestroyedObjectIsNotDelivered()
    {
        var r = new Rig();
        r.Control.Destroy();
        r.World.Step();
        bool? result = null;

        r.World.Engine.QueueClick(r.Control, ok => result = ok);
        r.World.Step();

        // The callback still runs and reports false; a null result, meaning no answer at all,
        // would fail this assertion too.
        Assert.False(result);
        Assert.Equal(0, r.Clicks);
    }

    [Theory]
    [InlineData("shown", true)]
    [InlineData("own object hidden", false)]
    [InlineData("parent hidden", false)]
    public void ASoundSourcePlaysOnlyOnAnActiveObject(string state, bool plays)
    {
        var r = new Rig();
        if (state == "own object hidden")
        {
            r.Control.SetActive(false);
        }
        else if (state == "parent hidden")
        {
            r.Panel.SetActive(false);
        }

        r.Sound.Play();

        // A refused Play leaves no entry in the list of played clips and does not mark the source
        // as playing.
        Assert.Equal(plays ? ["tick"] : [], r.World.Audio.Played);
        Assert.Equal(plays, r.Sound.IsPlaying);
    }

    [Fact]
    public void HidingASoundSourceStopsItsSound()
    {
        var r = new Rig();
        r.Sound.Play();

        r.Panel.SetActive(false);
        // Shown again before the check, so the sound must have been stopped for good and not just
        // silenced while hidden.
        r.Panel.SetActive(true);

        Assert.False(r.Sound.IsPlaying);
    }

    [Fact]
    public void ACopiedSoundSourceDoesNotShareTheTemplatesPlayingSound()
    {
        var r = new Rig();
        r.Sound.Play();

        // Copied while the template is playing, the case in which a shared playback would let Stop
        // on the copy silence the template.
        var copy = r.World.Engine.Copy(r.Control, r.Panel);
        copy.Require<SoundSource>().Stop();

        Assert.True(r.Sound.IsPlaying);
        // The clip itself is shared by reference; only the playing state is separate for each
        // source.
        Assert.Same(r.Sound.Clip, copy.Require<SoundSource>().Clip);
    }
}
