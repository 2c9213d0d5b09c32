using System.Diagnostics;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Real pointer clicks from inside the X server (xdotool under Xvfb) on the demo's button.
/// xdotool's "click" sends the press and the release back to back, so both land in one
/// frame: the case Raylib's per-frame button state cannot see.
/// </summary>
[Collection(RealTimePace.Name)]
public sealed class X11ClickTests() : TempFolderTests("kalimat-xclick-")
{
    private const string Clicked = "Demo button clicked: ";

    // Starts the demo, waits until it has drawn, finds the button's centre from the window's
    // size (the 1080 × 1920 canvas letterboxed into it; the button's centre is 150 + 70 units
    // above the bottom), runs the actions and prints the program's output.
    private const string Wrapper =
        """
        set -u
        dll=$1 dir=$2 actions=$3
        out=$dir/out.txt
        dotnet "$dll" --demo --data-dir "$dir/data" --service-url http://127.0.0.1:9 --device medium --window 540x960 \
            --input-script "$dir/script.txt" --exit-after 120 >"$out" 2>&1 &
        pid=$!
        trap 'kill "$pid" 2>/dev/null; wait "$pid" 2>/dev/null; cat "$out"' EXIT
        fail() { echo "CLICK TEST: $*"; exit 1; }
        wait_for() {
            for ((i = 0; i < $2 * 10; i++)); do
                grep -qF -- "$1" "$out" && return 0
                kill -0 "$pid" 2>/dev/null || fail "the program exited early"
                sleep 0.1
            done
            fail "no '$1' in the output within $2 s"
        }

        win=$(timeout 60 xdotool search --sync --name '^Kalimat$' | head -n 1)
        [ -n "$win" ] || fail "no window appeared"
        wait_for "Screenshot saved" 60
        eval "$(xdotool getwindowgeometry --shell "$win")"
        read -r bx by < <(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN {
            f = w / 1080 < h / 1920 ? w / 1080 : h / 1920
            printf "%d %d\n", (w - 1080 * f) / 2 + 540 * f, (h - 1920 * f) / 2 + 1700 * f }')
        # A point on the screen beside the window, level with the button.
        if [ "$X" -gt 20 ]; then ox=$((X / 2)); else ox=$((X + WIDTH + 10)); fi
        oy=$((Y + by))

        case $actions in
            instant)
                xdotool mousemove --window "$win" "$bx" "$by" click 1
                wait_for "Demo button clicked: 1" 30
                ;;
            outside-then-slow)
                # Rest on the button, leave the window, click beside it: no click.
                xdotool mousemove --window "$win" "$bx" "$by" sleep 0.5 mousemove "$ox" "$oy" sleep 0.5 click 1
                # A press and release a tenth of a second apart: Raylib sees both; one click.
                xdotool mousemove --window "$win" "$bx" "$by" sleep 0.5 mousedown 1 sleep 0.1 mouseup 1
                wait_for "Demo button clicked: 1" 30
                # Room for a doubled click to show before the run ends.
                sleep 1
                ;;
        esac
        echo "CLICK TEST: done"
        """;

    [SkippableFact]
    public void AClickShorterThanAFrameReachesTheButtonUnderThePointer()
    {
        var output = RunClicks("instant");

        Assert.Contains("Watching X input for clicks shorter than a frame", output, StringComparison.Ordinal);
        Assert.Contains(Clicked + "1", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Clicked + "2", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void ASlowClickCountsOnceAndAClickBesideTheWindowNotAtAll()
    {
        var output = RunClicks("outside-then-slow");

        Assert.Contains(Clicked + "1", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Clicked + "2", output, StringComparison.Ordinal);
    }

    private string RunClicks(string actions)
    {
        ProgramRunner.RequireDisplay();
        RequireXdotool();
        // Something is drawn, so the button can be hit, once the screenshot is saved.
        File.WriteAllText(Path.Combine(_dir.FullName, "script.txt"),
            "0 wait-for DemoButton 60\n0.2 screenshot " + Path.Combine(_dir.FullName, "ready.png") + "\n");
        var wrapper = Path.Combine(_dir.FullName, "clicks.sh");
        File.WriteAllText(wrapper, Wrapper);

        var info = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Xvfb when there is one, so the pointer on a developer's own screen is left alone.
        if (ProgramRunner.XvfbRun is { } xvfb)
        {
            info.FileName = xvfb;
            foreach (var a in (string[])[.. ProgramRunner.XvfbArguments(), "bash"])
            {
                info.ArgumentList.Add(a);
            }
        }
        else
        {
            info.FileName = "bash";
        }

        foreach (var a in new[] { wrapper, ProgramRunner.ProgramDll, _dir.FullName, actions })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(240_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the click run did not finish within 240 s");
        }

        process.WaitForExit();
        var output = stdout.Result + "\n" + stderr.Result;
        Assert.True(process.ExitCode == 0 && output.Contains("CLICK TEST: done", StringComparison.Ordinal),
            $"exit code {process.ExitCode}\n{output}");
        return output;
    }

    /// <summary>Like <see cref="ProgramRunner.RequireDisplay"/>: fails under CI, skips elsewhere.</summary>
    private static void RequireXdotool()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xdotool")));
        if (found)
        {
            return;
        }

        const string why = "xdotool is not installed (apt-get install xdotool)";
        Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
            "Click tests cannot run: " + why);
        Skip.If(true, why);
    }
}
