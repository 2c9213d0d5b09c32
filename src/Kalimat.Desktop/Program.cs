using Kalimat.Desktop.Hosting;
using Kalimat.Desktop.Input;

namespace Kalimat.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = DesktopCommandLine.Build();
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                Console.Error.WriteLine("kalimat: " + e.Message);
            }

            Console.Error.WriteLine("Try --help for the options.");
            return DesktopCommandLine.BadUsage;
        }

        root.SetAction(result => Run(DesktopCommandLine.Read(result)));
        return parsed.Invoke();
    }

    private static int Run(DesktopOptions options)
    {
        // A bad script is a bad value: refuse it before anything is created.
        IReadOnlyList<ScriptCommand>? script = null;
        if (options.InputScript is { } file)
        {
            script = InputScript.Parse(File.ReadAllText(file), out var errors);
            if (errors.Count > 0)
            {
                foreach (var e in errors)
                {
                    Console.Error.WriteLine($"kalimat: {file}: {e}");
                }

                return DesktopCommandLine.BadUsage;
            }
        }

        using var app = new DesktopApp(options, script);
        return app.Run();
    }
}
