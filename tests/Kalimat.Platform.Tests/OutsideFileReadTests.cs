using Kalimat.Platform.Services;

namespace Kalimat.Platform.Tests;

/// <summary>A regular file is read whole up to the bound, whatever its size next to the pieces it is read in; one byte over is refused.</summary>
public sealed class OutsideFileReadTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(1, 0)]
    [InlineData(65_536, 1_048_576)]
    [InlineData(200_001, 1_048_576)]
    [InlineData(200_001, 200_001)]
    [InlineData(200_001, 200_000)]
    public void A_file_is_read_whole_within_the_bound_and_refused_past_it(int length, long maxBytes)
    {
        using var folder = new TempFolder();
        var path = folder.File("data.bin");
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        var read = OutsideFile.ReadRegular(path, maxBytes, out var problem);

        if (length <= maxBytes)
        {
            Assert.Null(problem);
            Assert.Equal(bytes, read);
        }
        else
        {
            Assert.Null(read);
            Assert.StartsWith("larger than", problem, StringComparison.Ordinal);
        }
    }
}
