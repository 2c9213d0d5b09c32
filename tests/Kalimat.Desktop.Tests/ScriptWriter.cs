using System.Globalization;
using System.Text;

namespace Kalimat.Desktop.Tests;

/// <summary>
/// Writes an input script: commands at offsets from <see cref="Start"/>, which a script moves
/// on as it goes from one stretch of play to the next.
/// </summary>
internal sealed class ScriptWriter(string shots)
{
    private readonly StringBuilder _text = new();

    public double Start { get; set; }

    public void At(double offset, string command) =>
        _text.Append((Start + offset).ToString("0.##", CultureInfo.InvariantCulture)).Append(' ').AppendLine(command);

    /// <summary>The command that saves a screenshot of that name into the run's folder of screenshots.</summary>
    public string Shot(string name) => "screenshot " + Path.Combine(shots, name);

    public override string ToString() => _text.ToString();
}
