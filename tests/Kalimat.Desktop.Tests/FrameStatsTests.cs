using System.Diagnostics;
using System.Globalization;
using Kalimat.Desktop.Rendering;

namespace Kalimat.Desktop.Tests;

/// <summary>The frame report counts presented images, and of them the ones that follow each other as an animation.</summary>
public sealed class FrameStatsTests
{
    public static TheoryData<string, int, int, double, double> Runs => new()
    {
        // Turns at 60 a second: D a new image presented, K the last image kept. Then images presented,
        // animated images (each right after another), their rate and their p99 interval in ms.
        { "DDDDD", 5, 4, 60, 16.67 },
        { "DKDKDKDK", 4, 0, 0, 0 },
        { "DDKDD", 4, 2, 60, 16.67 },
        { "KKKK", 0, 0, 0, 0 },
        // A frame that took two periods to draw shows in the animation's intervals.
        { "DD-DD", 4, 3, 45, 33.33 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Animated_images_are_the_ones_presented_one_after_another(string turns, int images, int animated, double rate, double p99)
    {
        var stats = new FrameStats();
        var period = Stopwatch.Frequency / 60.0;
        var at = 0.0;
        foreach (var turn in turns)
        {
            at += period;
            switch (turn)
            {
                case 'D': stats.Drawn(0.005, (long)at); break;
                case 'K': stats.Presented(); break;
                // A turn that is still drawing: the next image comes a period later.
            }
        }

        var report = stats.Report();
        var animatedPart = report.Split("animated: ")[1];
        Assert.Contains(images + " images presented", report, StringComparison.Ordinal);
        Assert.StartsWith(animated + " images in ", animatedPart, StringComparison.Ordinal);
        Assert.Equal(rate, double.Parse(animatedPart.Split('(')[1].Split(' ')[0], CultureInfo.InvariantCulture), 0);
        Assert.Equal(p99, double.Parse(animatedPart.Split("p99 ")[1].Split(' ')[0], CultureInfo.InvariantCulture), 1);
    }
}
