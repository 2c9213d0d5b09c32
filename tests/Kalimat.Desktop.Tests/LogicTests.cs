/*
 * Checks the desktop's calculating and timing parts inside the test process, with no window. Most
 * tests build one object, hand it frames of a fixed length in a loop and compare what it returns
 * or recorded, so time is simulated and results repeat exactly. The script tests share two
 * helpers: Run moves a ScriptPlayer on in steps of 0.1 s, and FakeTarget takes its calls and notes
 * them with the simulated time. The order inside a step matters there: the time is set first, then
 * the test's callback changes the target, then the player updates.
 */
using Kalimat.Desktop.Hosting;
using Kalimat.Desktop.Input;
using Kalimat.Desktop.Rendering;
using Kalimat.Platform.Headless;
using Kalimat.Platform.Services;

namespace Kalimat.Desktop.Tests;

public sealed class CanvasMappingTests
{
    /// <summary>
    /// The canvas is scaled by the smaller of the two ratios and centred. For 1000 × 960 the ratios
    /// are 0.93 and 0.5, so the picture is 540 wide and each side bar is (1000 − 540) / 2 = 230.
    /// For 540 × 1200 the scale is again 0.5, the height 960 and the bar (1200 − 960) / 2 = 120.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1000, 960, 230, 0)]
    [InlineData(540, 1200, 0, 120)]
    public void OtherWindowShapesAreLetterboxed(int windowW, int windowH, float barX, float barY)
    {
        var m = CanvasMapping.Compute(1080, 1920, windowW, windowH);
        Assert.Equal(barX, m.OffsetX, 0.5f);
        Assert.Equal(barY, m.OffsetY, 0.5f);
        // The scale is the same on both axes, so the picture keeps the canvas's proportions
        // whatever the window's shape.
        Assert.Equal(1080f / 1920f, m.ScreenWidth / m.ScreenHeight, 0.001f);
        // The far corner goes to the window and back, which takes in both the scale and the
        // offset; an error in the scale is largest there.
        var corner = m.ToCanvas(m.ToWindow(new System.Numerics.Vector2(1080, 1920)));
        Assert.Equal(1080, corner.X, 0.01f);
        Assert.Equal(1920, corner.Y, 0.01f);
    }
}

public sealed class DesktopMotionTests
{
    [Fact]
    public void AKeyPressTiltsThroughTheNeutralBandAndBack()
    {
        var motion = new DesktopMotion();
        var seen = new List<float>();
        // 30 frames of 1/60 s are half a second with the key held, enough to reach the full tilt
        // of 1.
        for (var i = 0; i < 30; i++)
        {
            motion.Update(1 / 60f, down: true, up: false);
            seen.Add(motion.Acceleration.Z);
        }

        Assert.Equal(1f, motion.Acceleration.Z, 0.001f);
        // Intermediate values: the reading moves, it does not jump.
        Assert.Contains(seen, z => z is > 0.2f and < 0.8f);

        // With no key held the reading returns by itself; 18 frames, or 0.3 s, have to be enough
        // for the whole way from 1 to 0.
        for (var i = 0; i < 18; i++)
        {
            motion.Update(1 / 60f, down: false, up: false);
        }

        Assert.Equal(0f, motion.Acceleration.Z, 0.001f);

        for (var i = 0; i < 30; i++)
        {
            motion.Update(1 / 60f, down: false, up: true);
        }

        Assert.Equal(-1f, motion.Acceleration.Z, 0.001f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, -1)]
    public void AClickerTapMakesAWholeGestureAndAHeldButtonHolds(bool down, int sign)
    {
        // A tap of one frame: the reading still passes a firm tilt, then comes back to neutral.
        var motion = new DesktopMotion();
        // Multiplying by sign makes a tilt to either side count as positive, so one maximum serves
        // both cases.
        var peak = 0f;
        for (var i = 0; i < 60; i++)
        {
            // The button is down in frame 0 alone. The other 59 frames have to finish the gesture
            // and bring the reading back to zero within the second.
            motion.Update(1 / 60f, false, false, buttonDown: down && i == 0, buttonUp: !down && i == 0);
            peak = Math.Max(peak, sign * motion.Acceleration.Z);
        }

        Assert.True(peak > 0.9f, "peak " + peak);
        Assert.Equal(0f, motion.Acceleration.Z, 0.001f);

        // A button held for a second keeps the device tilted for that second.
        for (var i = 0; i < 60; i++)
        {
            motion.Update(1 / 60f, false, false, buttonDown: down, buttonUp: !down);
        }

        Assert.Equal(sign, motion.Acceleration.Z, 0.001f);
    }

    [Fact]
    public void AScriptedTiltHoldsUntilTheNextKey()
    {
        var motion = new DesktopMotion();
        motion.SetTilt(-0.9f);
        // Half a second without a key would have brought a key's tilt back to neutral, as the 0.3
        // s in the first test shows. A scripted tilt has to stay where it was put.
        motion.Update(0.5f, false, false);
        Assert.Equal(-0.9f, motion.Acceleration.Z, 0.001f);
        // The down key pulls towards +1, so the reading has to rise from −0.9. How far it gets in
        // 0.1 s is left open.
        motion.Update(0.1f, down: true, up: false);
        Assert.True(motion.Acceleration.Z > -0.9f);
    }

    [Fact]
    public void AnIndustrialIoAccelerometerReplacesTheKeys()
    {
        // A temporary folder takes the place of the system's device folder. The files follow the
        // Linux industrial I/O layout, where a reading is (raw + offset) × scale.
        var root = Directory.CreateTempSubdirectory("kalimat-iio-");
        try
        {
            var dev = Directory.CreateDirectory(Path.Combine(root.FullName, "iio:device0"));
            File.WriteAllText(Path.Combine(dev.FullName, "in_accel_x_raw"), "0\n");
            File.WriteAllText(Path.Combine(dev.FullName, "in_accel_y_raw"), "0\n");
            File.WriteAllText(Path.Combine(dev.FullName, "in_accel_z_raw"), "1000\n");
            File.WriteAllText(Path.Combine(dev.FullName, "in_accel_scale"), "0.00980665\n");
            File.WriteAllText(Path.Combine(dev.FullName, "in_accel_z_offset"), "-500\n");
            using var motion = new DesktopMotion(IioAccelerometer.TryOpen(root.FullName));
            Assert.True(motion.UsesHardware);
            // The down key is held on purpose: it would push Z above zero, so the negative result
            // can come from the sensor alone.
            motion.Update(0.1f, down: true, up: false);
            // (1000 − 500) × 0.00980665 m/s² = 0.5 g, screen-up negative in the game's convention.
            Assert.Equal(-0.5f, motion.Acceleration.Z, 0.001f);
        }
        finally
        {
            // The motion object is declared inside the try block, so it is disposed before this
            // line removes the folder it was opened on.
            root.Delete(recursive: true);
        }
    }
}

public sealed class InputScriptTests
{
    [Fact]
    public void ParsesEveryCommandInTimeOrder()
    {
        // The lines are out of order on purpose: wait-for at 1 is written sixth and has to come
        // out first. "3" and "3.0" are the same time, and those two commands keep their written
        // order. The comment and the blank line give neither a command nor an error.
        var script = InputScript.Parse("""
            # a comment
            2.5 click Canvas/Home/PlayButton
            3 press Down
            3.0 hold up 0.4
            4 release Down
            5 tilt -0.9
            1 wait-for PlayButton 10
            5.5 type hello world
            6 screenshot shots/a.png

            9 quit
            """, out var errors);
        Assert.Empty(errors);
        Assert.Equal(
            [ScriptVerb.WaitFor, ScriptVerb.Click, ScriptVerb.Press, ScriptVerb.Hold, ScriptVerb.Release, ScriptVerb.Tilt, ScriptVerb.Type, ScriptVerb.Screenshot, ScriptVerb.Quit],
            script.Select(c => c.Verb));
        // The indexes follow the sorted order, not the written one: the click is the first line
        // written and has index 1 here.
        Assert.Equal("Canvas/Home/PlayButton", script[1].Argument);
        Assert.Equal((ScriptKey.Up, 0.4), (script[3].Key, script[3].Number));
        Assert.Equal(-0.9, script[5].Number);
        // The argument of type runs to the end of the line, inner spaces included.
        Assert.Equal("hello world", script[6].Argument);
        Assert.Equal(10, script[0].Number);
    }

    [Theory]
    [InlineData("click PlayButton", "not a time")]
    [InlineData("1 jump", "unknown command")]
    [InlineData("1 press Home", "unknown key")]
    [InlineData("1 hold Down", "hold needs")]
    [InlineData("1 tilt 3", "between -1 and 1")]
    [InlineData("1 wait-for Name", "wait-for needs")]
    [InlineData("1 click", "click needs")]
    [InlineData("-1 quit", "not a time")]
    public void RejectsBadLinesWithTheirLineNumber(string line, string message)
    {
        // The comment line before it puts the bad line at number 2, so the test shows that skipped
        // lines are counted as well.
        InputScript.Parse("# first\n" + line, out var errors);
        var error = Assert.Single(errors);
        Assert.StartsWith("line 2: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A key's name may hold spaces, so the numbers are read from what follows it: "hold Page Up
    /// 0.3" is PageUp for 0.3 s. The stick takes x and y first and the seconds last, so "hold pad
    /// Stick 1 0 0.5" means x 1, y 0 for 0.5 s. Small letters work too, as in "pageup".
    /// </summary>
    [Theory]
    [InlineData("press Shift+Tab", "ShiftTab", 0, 0, 0)]
    [InlineData("release Page Down", "PageDown", 0, 0, 0)]
    [InlineData("press pageup", "PageUp", 0, 0, 0)]
    [InlineData("press F11", "F11", 0, 0, 0)]
    [InlineData("press q", "Q", 0, 0, 0)]
    [InlineData("hold Space 0.2", "Space", 0, 0, 0.2)]
    [InlineData("hold Page Up 0.3", "PageUp", 0, 0, 0.3)]
    [InlineData("press pad A", "PadA", 0, 0, 0)]
    [InlineData("release pad Start", "PadStart", 0, 0, 0)]
    [InlineData("hold pad DpadDown 0.1", "PadDpadDown", 0, 0, 0.1)]
    [InlineData("press pad Stick 0.2 -1", "PadStick", 0.2, -1, 0)]
    [InlineData("hold pad Stick 1 0 0.5", "PadStick", 1, 0, 0.5)]
    [InlineData("release pad Stick", "PadStick", 0, 0, 0)]
    public void EveryKeyAndGamepadInputTheGameReadsHasAName(string line, string key, float x, float y, double seconds)
    {
        var command = Assert.Single(InputScript.Parse("1 " + line, out var errors));
        Assert.Empty(errors);
        Assert.Equal((key, x, y, seconds), (command.Key.ToString(), command.StickX, command.StickY, command.Number));
    }

    /// <summary>
    /// "3" is refused although an enum parse in .NET would accept a number as a value. PadStick is
    /// the key's name in the code, but a script has to write "pad Stick". "hold pad Stick 0 1" has
    /// a position and lacks the seconds.
    /// </summary>
    [Theory]
    [InlineData("1 press 3", "unknown key")]
    [InlineData("1 press pad Stick 2 0", "between -1 and 1")]
    [InlineData("1 press pad Stick", "pad Stick needs")]
    [InlineData("1 release pad Stick 0 1", "takes no position")]
    [InlineData("1 press PadStick", "unknown key")]
    [InlineData("1 hold pad Stick 0 1", "hold needs")]
    [InlineData("1 expect-focus", "expect-focus needs")]
    [InlineData("1 expect-focus Two Names", "expect-focus needs")]
    public void RejectsKeysItCannotPress(string line, string message)
    {
        InputScript.Parse(line, out var errors);
        Assert.Contains(message, Assert.Single(errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Play holds the focus from 1 s until just before 3 s. At 1 s the check passes, at 2 s it
    /// wants Back and finds Play, and at 3 s nothing has the focus: two failures. The third event
    /// shows that the script goes on after a failed check.
    /// </summary>
    [Fact]
    public void ExpectFocusFailsTheRunWhenAnotherControlOrNoneHoldsFocus()
    {
        var player = new ScriptPlayer(InputScript.Parse("1 expect-focus Play\n2 expect-focus Back\n3 expect-focus Play", out var errors));
        Assert.Empty(errors);
        var target = new FakeTarget();
        Run(player, target, 4, now => target.Focused = now >= 1 && now < 3 ? "Play" : null);
        Assert.Equal(2, player.Failures);
        Assert.Equal(["1.0 focus Play yes", "2.0 focus Back no", "3.0 focus Play no"], target.Events);
    }

    [Fact]
    public void AHeldStickIsLetGoAtTheEndOfItsTime()
    {
        // Let go at 1.0 + 0.5 = 1.5 s. The position is set before the key goes down, so a target
        // already has it when the press arrives, and the release sends no position of its own.
        var player = new ScriptPlayer(InputScript.Parse("1 hold pad Stick 0 1 0.5", out _));
        var target = new FakeTarget();
        Run(player, target, 2);
        Assert.Equal(["1.0 stick 0 1", "1.0 PadStick down", "1.5 PadStick up"], target.Events);
    }

    /// <summary>
    /// Records the player's calls as text, with the simulated time in front, so that a test can
    /// compare order and timing in one list. IsActive, LabelText and Log leave no entry; their
    /// effect shows in what the player does next.
    /// </summary>
    private sealed class FakeTarget : IScriptTarget
    {
        /// <summary>
        /// Set by a test while Run is going; null means that no control has the focus.
        /// </summary>
        public string? Focused;

        public bool HoldsFocus(string target, out string? focused)
        {
            focused = Focused;
            Events.Add($"{Now:0.0} focus {target} {(Focused == target ? "yes" : "no")}");
            return Focused == target;
        }

        public void Stick(float x, float y) => Events.Add($"{Now:0.0} stick {x} {y}");

        public readonly List<string> Events = [];
        public readonly HashSet<string> Active = [];
        /// <summary>
        /// The names a click can hit. Any other name is answered with false, which the player
        /// counts as a failure.
        /// </summary>
        public readonly HashSet<string> Clickable = [];
        /// <summary>
        /// The simulated time in seconds. Run sets it before each update, so events carry the time
        /// at the end of their step.
        /// </summary>
        public double Now;

        public void Click(string target, int line, Action<bool> delivered)
        {
            Events.Add($"{Now:0.0} click {target}");
            // The answer is given before Click returns, so the player knows the outcome within the
            // same update.
            delivered(Clickable.Contains(target));
        }

        public void ClickAt(float x, float y, int line, Action<bool> delivered)
        {
            Events.Add($"{Now:0.0} click-at {x} {y}");
            delivered(true);
        }

        public bool IsActive(string target) => Active.Contains(target);
        public readonly Dictionary<string, string> Labels = [];
        /// <summary>
        /// Null for a label that is not there, which makes an expect command fail.
        /// </summary>
        public string? LabelText(string target) => Labels.GetValueOrDefault(target);
        public void SetKey(ScriptKey key, bool down) => Events.Add($"{Now:0.0} {key} {(down ? "down" : "up")}");
        public void Tilt(float z) => Events.Add($"{Now:0.0} tilt {z}");
        public void Type(string text) => Events.Add($"{Now:0.0} type {text}");
        public void Screenshot(string path) => Events.Add($"{Now:0.0} shot {path}");
        public void Quit() => Events.Add($"{Now:0.0} quit");
        public void Log(string line) { }
    }

    /// <summary>
    /// Plays the script for the given number of seconds in steps of 0.1 s: with 2 seconds there are
    /// 20 updates, and Now goes from 0.1 to 2.0. The optional callback runs before the player, so a
    /// change it makes at a given time is already seen by the commands of that step.
    /// </summary>
    private static void Run(ScriptPlayer player, FakeTarget target, double seconds, Action<double>? each = null)
    {
        const double dt = 0.1;
        // The small margin absorbs rounding: ten additions of 0.1 give 0.9999999999999999, which
        // would otherwise allow an eleventh step for one second.
        for (var t = 0.0; t < seconds - 1e-9; t += dt)
        {
            // Rounded so that comparisons such as now >= 4 hold at the step they name.
            target.Now = Math.Round(t + dt, 3);
            each?.Invoke(target.Now);
            player.Update(dt, target);
        }
    }

    [Theory]
    [InlineData("3", 0)]
    [InlineData("4", 1)]
    [InlineData("Winner : Team 2", 1)]
    public void ExpectFailsTheRunWhenALabelReadsOtherwise(string wanted, int failures)
    {
        // The second command adds one failure to all three cases, so "3" ends with 1 and the
        // others with 2. "Winner : Team 2" also shows that the wanted text may contain spaces.
        var player = new ScriptPlayer(InputScript.Parse("1 expect ResultCorrect " + wanted + "\n1 expect Missing x", out var errors));
        Assert.Empty(errors);
        var target = new FakeTarget();
        target.Labels["ResultCorrect"] = "3";
        Run(player, target, 2);
        // The label that does not exist always fails.
        Assert.Equal(failures + 1, player.Failures);
    }

    [Fact]
    public void WaitForPausesTheScriptClockUntilTheObjectIsActive()
    {
        // The wait begins at 1 s and the script's clock stands still until Home appears at 4.0 s.
        // From there script time 1 corresponds to 4.0 s, so the commands at 2 run at 5.0, the hold
        // ends at 5.5 and the quit at 3 comes at 6.0.
        var script = InputScript.Parse("1 wait-for Home 10\n2 click Play\n2 hold Down 0.5\n3 quit", out _);
        var player = new ScriptPlayer(script);
        var target = new FakeTarget();
        target.Clickable.Add("Play");
        // Home appears at 4 s: the click comes one script second later.
        Run(player, target, 7, now =>
        {
            if (now >= 4)
            {
                target.Active.Add("Home");
            }
        });
        Assert.Equal(["5.0 click Play", "5.0 Down down", "5.5 Down up", "6.0 quit"], target.Events);
        Assert.Equal(0, player.Failures);
        Assert.True(player.Finished);
    }

    /// <summary>
    /// At 0.25 real seconds to a game second, the 1 s wait needs 4 game seconds. After 3 of them
    /// 0.75 real seconds have passed, so it is still waiting, with no failure and no click. With 6
    /// it gives up after 4 and the click follows at 4.7.
    /// </summary>
    [Theory]
    // On the fixed clock game time runs ahead of real time: a wait also holds on until as many real seconds have passed.
    [InlineData(1.0, 3, 1, "1.7 click Play")]
    [InlineData(0.25, 3, 0, null)]
    [InlineData(0.25, 6, 1, "4.7 click Play")]
    public void AWaitForGivesUpAfterItsSecondsOfGameTimeAndOfRealTime(double realPerGameSecond, double gameSeconds, int failures, string? click)
    {
        var script = InputScript.Parse("0 wait-for Never 1\n0.5 click Play", out _);
        var target = new FakeTarget();
        // The second argument is the real clock, here worked out from the simulated one, so the
        // test does not wait itself. The target is created first because this function reads its
        // time.
        var player = new ScriptPlayer(script, () => target.Now * realPerGameSecond);
        target.Clickable.Add("Play");
        Run(player, target, gameSeconds);
        Assert.Equal(failures, player.Failures);
        Assert.Equal(click is null ? [] : [click], target.Events);
    }

    [Fact]
    public void MissedClicksAndTimeoutsCountAsFailures()
    {
        // Two failures: Missing is not clickable, and Never does not appear within its 0.5 s. The
        // click on Play still has to come, as neither failure stops the script.
        var script = InputScript.Parse("0.1 click Missing\n0.2 wait-for Never 0.5\n0.3 click Play", out _);
        var player = new ScriptPlayer(script);
        var target = new FakeTarget();
        target.Clickable.Add("Play");
        Run(player, target, 2);
        Assert.Equal(2, player.Failures);
        Assert.Contains(target.Events, e => e.EndsWith("click Play", StringComparison.Ordinal));
    }
}

public sealed class FocusRingTests
{
    /// <summary>
    /// The values fit 4 px for a short side of 1080, in proportion and then rounded: 900 × 4 / 1080
    /// = 3.33 gives 3 and 2160 gives 8. A short side of 540 would give 2 and is raised to 3.
    /// </summary>
    [Theory]
    // A phone's canvas in a small window: never under 3 px; a 1920 × 1080 room screen: 4 px;
    // a 4K screen: twice that.
    [InlineData(1080, 1920, 540, 960, 3)]
    [InlineData(1080, 1920, 1080, 1920, 4)]
    [InlineData(1920, 1080, 1920, 1080, 4)]
    [InlineData(1920, 1080, 3840, 2160, 8)]
    [InlineData(1920, 1080, 1600, 900, 3)]
    public void EachBandOfTheRingGrowsWithTheScreensShortSide(float canvasW, float canvasH, int windowW, int windowH, float band) =>
        Assert.Equal(band, UiRenderer.RingBand(CanvasMapping.Compute(canvasW, canvasH, windowW, windowH)));
}

public sealed class NavigationInputTests
{
    /// <summary>
    /// Nine held frames, the first at 0.0 s: the key acts there and at 0.4 s, the fifth frame. The
    /// next times are 0.52, 0.64 and 0.76 s, which fall to the frames at 0.6, 0.7 and 0.8 s, hence
    /// "100010111". Letting go starts the count again, as "dd-dd" shows.
    /// </summary>
    [Theory]
    // Frames of 0.1 s: a key acts when it goes down, again at 0.4 s held, then every 0.12 s.
    [InlineData(true, "ddddddddd", "100010111")]
    [InlineData(true, "dd-dd", "10010")]
    // A press and release within one frame still acts once.
    [InlineData(true, "t-t", "101")]
    // Enter, Space, A, B and Start act once however long they are held.
    [InlineData(false, "dddddddd", "10000000")]
    public void HeldKeysRepeatOnTheLoopsClock(bool repeats, string frames, string acts)
    {
        var repeat = new KeyRepeat(repeats);
        // d is a key held in the frame, t one pressed and let go within it, and - nothing. For t
        // the first argument is false and the second true, which is how a tap shorter than a frame
        // still acts.
        var seen = string.Concat(frames.Select(f => repeat.Update(f == 'd', f is 'd' or 't', 0.1f) ? '1' : '0'));
        Assert.Equal(acts, seen);
    }

    /// <summary>
    /// At (−0.7, 0.69) both axes are well out and the slightly larger one decides. A negative y is
    /// up. Inside the dead zone the result is null, written here as an empty string.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -0.4f, "")]
    [InlineData(0.6f, 0.2f, "Right")]
    [InlineData(-0.7f, 0.69f, "Left")]
    [InlineData(0.5f, -0.9f, "Up")]
    [InlineData(0, 1, "Down")]
    public void TheStickMovesFocusAlongItsLargerAxisOncePastTheDeadZone(float x, float y, string move) =>
        Assert.Equal(move, GamepadInput.StickDirection(new System.Numerics.Vector2(x, y))?.ToString() ?? "");
}

public sealed class FramePacingTests
{
    [Fact]
    public void TheFixedClockStepsOneFramePeriodATurnAndCountsTheAnswersItRuns()
    {
        using var host = new HeadlessHost(TimeProvider.System);
        using var web = new HttpWebClient(host.Engine.MainThread, TimeProvider.System);
        using var wake = new ManualResetEventSlim();
        var pacing = FramePacing.Create(ClockChoice.Fixed, host.Engine, web, wake, new FrameStats());
        var answered = 0;
        for (var turn = 0; turn < 120; turn++)
        {
            var dt = pacing.BeginTurn();
            // The first turn has no turn before it, so its step is 0. Now is compared exactly with
            // turn × period; a sum built up turn by turn could miss that by rounding.
            Assert.Equal((turn == 0 ? 0 : FramePacing.FramePeriod, turn * FramePacing.FramePeriod), (dt, pacing.Now));
            // Two answers in turn 30 and one in turn 45 make the three expected at the end. They
            // are posted after the turn has begun and before its frame is awaited.
            var answers = turn switch { 30 => 2, 45 => 1, _ => 0 };
            for (var i = 0; i < answers; i++)
            {
                host.Engine.MainThread.Post(() => answered++);
            }

            var step = pacing.AwaitFrame();
            Assert.Equal((float)FramePacing.FramePeriod, step);
            host.Engine.Step(step);
        }

        Assert.Equal(3, answered);
        Assert.Equal(3, pacing.AnswersSinceIdle);
    }
}

public sealed class DisposalStackTests
{
    [Fact]
    public void StepsCloseInTheReverseOrderAndOneThatThrowsIsLoggedWhileTheOthersStillRun()
    {
        var closed = new List<string>();
        var lines = new CaptureLogSink();
        using var log = new DebugLog(lines);
        var stack = new DisposalStack { Log = log };
        stack.Push("the window", () => closed.Add("window"));
        // The failing step lies between the two others, so the result shows that a step closed
        // after the failure still runs.
        stack.Push("the service", () => throw new IOException("port busy"));
        stack.Push("the scene", () => closed.Add("scene"));

        stack.Dispose();
        // The second call must do nothing; a step run twice would appear twice in the lists below.
        stack.Dispose();

        Assert.Equal(["scene", "window"], closed);
        Assert.Equal(["Closing the service failed: port busy"], lines.LinesAt(LogLevel.Error));
    }
}

public sealed class SubFrameClicksTests
{
    // Each frame: what the window reported (p = pressed, r = released, d = down, - = nothing) and the X
    // record's short clicks; the expected clicks delivered per frame.
    [Theory]
    [InlineData("-1 -0", "0 1")] // the window never saw it: delivered one frame later
    [InlineData("-1 pr0", "0 0")] // landed between the window's poll and the X record's: the window has it next frame
    [InlineData("-1 p0 d0 r0", "0 0 0 0")] // likewise, a slow press seen as pressed, held and released
    [InlineData("r1 -0", "0 0")] // recorded in the frame the window reported the release
    [InlineData("pr1 -0", "0 0")]
    [InlineData("-1 -1 -0", "0 1 1")] // two short clicks in a row
    [InlineData("-0 -0", "0 0")]
    public void A_short_click_is_delivered_once_whichever_side_saw_it_first(string frames, string expected)
    {
        var clicks = new SubFrameClicks();
        // The frames run when string.Join reads this sequence, once and in order. Reading it a
        // second time would feed them again to the same object, whose state carries over from
        // frame to frame.
        var delivered = frames.Split(' ').Select(f =>
        {
            // The last character is the number of short clicks recorded, the rest is what the
            // window reported: "pr1" is pressed and released with one click. A click the window
            // missed is held back one frame, so "-1 -1 -0" delivers 0, then the first, then the
            // second.
            var seen = f[..^1];
            return clicks.Frame(seen.Contains('p'), seen.Contains('r'), seen.Contains('d'), f[^1] - '0');
        });

        Assert.Equal(expected, string.Join(' ', delivered));
    }
}
