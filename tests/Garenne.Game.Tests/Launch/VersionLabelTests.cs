using Garenne.Game.Launch;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Launch;

public sealed class VersionLabelTests
{
    // The label shows the edition's historic spelling, not the enum's code name.
    [Theory]
    [InlineData(LaunchType.WithAchievements, 0, "WithSuccesVersion")]
    [InlineData(LaunchType.Standard, 1, "StandarVersion")]
    [InlineData(LaunchType.Lite, 2, "LiteVersion")]
    public void Edition_keeps_its_stored_number_and_shown_name(LaunchType edition, int stored, string shown) =>
        Assert.Equal((stored, shown), ((int)edition, VersionLabel.EditionName(edition)));
}
