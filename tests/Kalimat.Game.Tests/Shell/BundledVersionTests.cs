using Kalimat.CategoryService;

namespace Kalimat.Game.Tests.Shell;

public sealed class BundledVersionTests
{
    // A mismatch would greet every player with the update prompt.
    [Fact]
    public void TheInstalledVersionIsTheOneTheBundledServicePublishes()
    {
        Assert.Equal(ServiceVersion.Published, GameVersion.Current);
        Assert.Equal(GameVersion.Current, SharedService.Instance.LatestVersion);
        Assert.Equal(GameVersion.Current, SharedService.Settings().CurrentVersion);
    }
}
