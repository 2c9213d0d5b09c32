/*
 * Starts the game with a chosen pair of tilt keys on the host's motion source and reads the cues
 * out of the scene's canvas. The keys are set in the prepare callback, as the host is being
 * prepared for the start. With keys, the low and high resolution trees must both carry the
 * letters; with null, the key objects must be missing and the caption wider.
 */
namespace Kalimat.Game.Tests.TeamPlay;

/// <summary>The Versus tilt cues hint at the keys the host says tilt, and at none where it has no keyboard.</summary>
public sealed class TiltCueKeyTests
{
    [Fact]
    public void The_cues_show_the_hosts_letter_keys()
    {
        using var game = GameHost.StartAtHome(prepare: host => host.Motion.Keys = new TiltKeys("Q", "A"));
        var canvas = Canvas(game);
        foreach (var tree in new[] { "lowResUI", "highResUI" })
        {
            var root = canvas.FindChild(tree)!;
            // The first key of the pair belongs to passing and the second to correct: Q passes, A
            // answers.
            Assert.Equal("Q", root.FindDescendant("VersusPassCueLetterKeyText")!.Require<Label>().Text);
            Assert.Equal("A", root.FindDescendant("VersusCorrectCueLetterKeyText")!.Require<Label>().Text);
            Assert.NotNull(root.FindDescendant("VersusPassCueArrowKeyGlyph"));
        }
    }

    [Fact]
    public void A_host_without_tilt_keys_gets_cues_without_key_caps_and_the_caption_takes_their_room()
    {
        string[] cues = ["VersusPassCue", "VersusCorrectCue"];
        float[] withKeys;
        // The block disposes the keyboard game before the phone game starts; only the measured
        // caption widths are carried over for the comparison.
        using (var keyboard = GameHost.StartAtHome(prepare: host => host.Motion.Keys = new TiltKeys("W", "S")))
        {
            withKeys = [.. cues.Select(cue => Canvas(keyboard).FindDescendant(cue + "Text")!.Rect.Size.X)];
        }

        using var phone = GameHost.StartAtHome(prepare: host => host.Motion.Keys = null);
        var canvas = Canvas(phone);
        for (var i = 0; i < cues.Length; i++)
        {
            Assert.Null(canvas.FindDescendant(cues[i] + "Keys"));
            Assert.Null(canvas.FindDescendant(cues[i] + "LetterKeyText"));
            // A stretched caption's size is minus its insets: wider is a larger number.
            Assert.True(canvas.FindDescendant(cues[i] + "Text")!.Rect.Size.X > withKeys[i], cues[i]);
        }
    }

    private static SceneObject Canvas(GameHost game) => game.Engine.ActiveScene!.RootObjects.First(r => r.Name == "Canvas");
}
