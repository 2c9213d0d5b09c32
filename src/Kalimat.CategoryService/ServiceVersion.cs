namespace Kalimat.CategoryService;

/// <summary>The version of this build, taken from content/version.txt; a service serving other content publishes that content's version.</summary>
public static class ServiceVersion
{
    public const string Published = BuildInfo.Version;
}
