using System.Xml.Linq;
using Kegfire.Engine.Hosting;

namespace Kegfire.Engine.Tests.Core;

public class GameVersionTests
{
    [Theory]
    [InlineData("0.3.1", "0.3.1", "")]
    [InlineData("0.3.1+d57bd6da0d276e6570c677968cc1383ea7a975df", "0.3.1", "d57bd6da0d27")]
    [InlineData("1.0.0-beta.2+abc", "1.0.0-beta.2", "abc")]
    [InlineData(" 2.0.0 ", "2.0.0", "")]
    [InlineData("+abc", "0.0.0", "abc")]
    [InlineData("", "0.0.0", "")]
    [InlineData(null, "0.0.0", "")]
    public void An_informational_version_splits_into_number_and_revision(string? informational, string number, string revision) =>
        Assert.Equal((number, revision), GameVersion.Split(informational));

    // The build's one Version property is what the running game reports: nothing else in the build sets a version
    // of its own, and the revision the build appends does not leak into the number.
    [Fact]
    public void The_running_build_reports_the_repository_version_property()
    {
        string? folder = AppContext.BaseDirectory;
        while (folder is not null && !File.Exists(Path.Combine(folder, "Directory.Build.props")))
        {
            folder = Path.GetDirectoryName(folder);
        }

        Assert.NotNull(folder);
        string? version = XDocument.Load(Path.Combine(folder, "Directory.Build.props")).Descendants("Version").SingleOrDefault()?.Value;
        Assert.Equal(version, GameVersion.Number);
        Assert.StartsWith(GameVersion.Number, GameVersion.Full, StringComparison.Ordinal);
    }
}
