namespace Kalimat.Desktop.Tests;

/// <summary>
/// Where a window test saves its screenshots: a folder of that name below the one the
/// KALIMAT_TEST_SHOTS environment variable names, kept for looking at, or else below the test's
/// own temporary folder, removed with it. Never inside the repository.
/// </summary>
internal static class ShotFolder
{
    public const string Variable = "KALIMAT_TEST_SHOTS";

    public static string For(DirectoryInfo scratch, string name)
    {
        var root = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } kept
            ? Path.GetFullPath(kept)
            : Path.Combine(scratch.FullName, "screenshots");
        return Directory.CreateDirectory(Path.Combine(root, name)).FullName;
    }
}
