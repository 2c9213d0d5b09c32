namespace Kalimat.CategoryService;

/// <summary>The version published in content/version.txt; the game's installed version is checked against it.</summary>
public static class ServiceVersion
{
    public const string Published = "1.0.0";
}
