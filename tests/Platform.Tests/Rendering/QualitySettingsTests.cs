/*
 * Checks that a quality level belongs to a world, is clamped to the named range when set by index,
 * and is announced through Changed when it really changes.
 */
using Platform;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class QualitySettingsTests
{
    [Theory]
    [InlineData(0, 0, "Low")]
    [InlineData(1, 1, "Medium")]
    [InlineData(2, 2, "High")]
    [InlineData(3, 3, "Ultra")]
    [InlineData(7, 3, "Ultra")]
    [InlineData(-1, 0, "Low")]
    public void A_level_is_set_by_index_clamped_to_the_four_named_levels(int index, int level, string name)
    {
        using var w = new World("q");
        var quality = QualitySettings.Of(w);
        quality.SetLevel(index);
        Assert.Equal(level, quality.Level);
        Assert.Equal(name, quality.LevelName);
        Assert.Equal(level, QualitySettings.IndexOf(name));
    }

    [Fact]
    public void Each_world_holds_one_level_that_starts_at_medium_and_reports_each_change_once()
    {
        using var a = new World("a");
        using var b = new World("b");
        var changes = new List<int>();
        var qa = QualitySettings.Of(a);
        Assert.Same(qa, a.Run(() => QualitySettings.Current));
        Assert.Equal("Medium", qa.LevelName);
        qa.Changed += changes.Add;

        qa.SetLevel(3);
        // Setting the level it already has raises nothing, so three calls leave two entries, 3 and
        // 0.
        qa.SetLevel(3);
        qa.SetLevel(0);
        Assert.Equal([3, 0], changes);
        Assert.Equal("Medium", QualitySettings.Of(b).LevelName);
        // Names are matched with their case: "ultra" is not "Ultra", and an unknown name gives -1.
        Assert.Equal(-1, QualitySettings.IndexOf("ultra"));
    }
}
