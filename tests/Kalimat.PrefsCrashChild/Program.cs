using System.Globalization;
using Kalimat.Platform.Services;

// Usage: Kalimat.PrefsCrashChild <data folder>
// Each step i writes "counter" = i, "check" = "v<i>" and "slot<i % 64>" = i, then saves.
// Whatever file a kill leaves must hold one whole step: check matches counter, and every
// slot holds the last step that wrote it. Each run continues from the stored counter.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kalimat.PrefsCrashChild <data folder>");
    return 2;
}

using var log = new DebugLog(TimeProvider.System, DebugLog.DefaultFlushInterval, new ConsoleLogSink(Console.Error));
using var prefs = new FilePreferenceStore(args[0], log, TimeProvider.System, TimeSpan.FromMilliseconds(5));
var i = prefs.GetInt("counter");
// A kill may have saved a step half way (its counter without its slot): finish that step
// first, or the next steps would carry its old slot along and look torn.
if (i > 0)
{
    prefs.SetString("check", "v" + i.ToString(CultureInfo.InvariantCulture));
    prefs.SetInt("slot" + (i % 64).ToString(CultureInfo.InvariantCulture), i);
}

var announced = false;
while (true)
{
    i++;
    prefs.SetInt("counter", i);
    prefs.SetString("check", "v" + i.ToString(CultureInfo.InvariantCulture));
    prefs.SetInt("slot" + (i % 64).ToString(CultureInfo.InvariantCulture), i);
    // Every third step leaves the save to the write-behind timer, so kills also land there.
    if (i % 3 != 0)
    {
        prefs.Flush();
    }

    if (!announced)
    {
        Console.Out.WriteLine("running");
        Console.Out.Flush();
        announced = true;
    }
}
