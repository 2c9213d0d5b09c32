using Kalimat.SoundTool;

// Writes the game's sound effects as WAV files. Usage: Kalimat.SoundTool [output folder];
// without an argument the files go to assets/sounds of the repository around the current folder.
var output = args.Length > 0 ? args[0] : DefaultOutput();
if (output is null)
{
    Console.Error.WriteLine("no output folder given and no Kalimat.sln found above the current folder");
    return 1;
}

Directory.CreateDirectory(output);
foreach (var effect in Effects.All)
{
    var samples = effect.Render();
    var path = Path.Combine(output, effect.File);
    File.WriteAllBytes(path, Wav.Encode(samples, Synth.SampleRate));
    Console.WriteLine($"{effect.File}: {samples.Length / (double)Synth.SampleRate:0.00} s, peak {Synth.Peak(samples):0.00}");
}

return 0;

static string? DefaultOutput()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Kalimat.sln")))
        {
            return Path.Combine(dir.FullName, "assets", "sounds");
        }
    }

    return null;
}
