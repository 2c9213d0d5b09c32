using System.Globalization;
using System.Text;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Writes an input script: commands at offsets from <see cref="Start"/>, which a script moves
/// on as it goes from one stretch of play to the next. As a <see cref="GameDriver"/> it writes
/// the named journeys, each step half a second after the last.
/// </summary>
internal sealed class ScriptWriter(string shots) : GameDriver
{
    private const double Spacing = 0.5;
    private readonly StringBuilder _text = new();

    public double Start { get; set; }

    public void At(double offset, string command) =>
        _text.Append((Start + offset).ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').AppendLine(command);

    /// <summary>The command that saves a screenshot of that name into the run's folder of screenshots.</summary>
    public string Shot(string name) => "screenshot " + Path.Combine(shots, name);

    public override void Click(string name) => Then("click " + name);

    /// <summary>A screenshot of that name as a step of its own, so what follows comes after the picture.</summary>
    public void Screenshot(string name) => Then(Shot(name));

    public override void Wait(double seconds) => Start += seconds;

    // The script's clock stands still while it waits: what follows keeps its spacing.
    public override void WaitFor(string name, double seconds) =>
        Then("wait-for " + name + " " + seconds.ToString("0.##", CultureInfo.InvariantCulture));

    public override void TypeAndEnter(string text)
    {
        At(0, "type " + text);
        At(0.3, "press Enter");
        At(0.4, "release Enter");
        Start += Spacing;
    }

    /// <summary>
    /// A Versus turn on the window's keys: waits for its first word, which <paramref name="look"/> sees, holds each key
    /// named ("Down" counts the word, "Up" passes it) from one second on, two seconds apart, and waits for the turn's
    /// summary a second after the last; the script then stands half a second into the summary.
    /// </summary>
    public void VersusTurn(Action? look, params string[] keys)
    {
        var turn = Start;
        At(0, "wait-for VersusWordText 30");
        Start = turn + 0.5;
        look?.Invoke();
        for (var i = 0; i < keys.Length; i++)
        {
            Start = turn + 1 + 2 * i;
            At(0, "hold " + keys[i] + " 0.5");
        }

        Start = turn + 1 + 2 * keys.Length;
        At(0, "wait-for ResetRoundCloseButton 40");
        Start += 0.5;
    }

    public override string ToString() => _text.ToString();

    private void Then(string command)
    {
        At(0, command);
        Start += Spacing;
    }
}
