/*
 * Checks two pieces of panel text: scene choices, whose label and stored name must both follow
 * from the title, and the preference path, which is shortened only inside the home folder.
 */
using Tiltscape.Desktop.Panel;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Panel;

public class PanelLabelsTests
{
    [Fact]
    public void The_scene_list_shows_each_scene_by_its_title_and_stores_its_name()
    {
        var scenes = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes"));
        PanelSetting scene = PanelSettings.Create(scenes).Single(s => s.Kind == SettingKind.Scene);

        Assert.Equal(scenes.Names, scene.Choices.Select(c => c.Text));
        // Choice values count from zero while titles count from one, so value 7 is "Scene 8".
        Assert.Contains(new SettingChoice(7, "Scene 8, Hills", "Scene 8"), scene.Choices);
        Assert.All(scene.Choices, c => Assert.StartsWith(c.Text + ", ", c.Label, StringComparison.Ordinal));
    }

    /// <summary>
    /// "/home/anna" begins with "/home/ann" but is not inside it, so a bare prefix test would fail
    /// here. A home of "/" or null leaves the path whole.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.config/tiltscape/preferences.json", "/home/ann", "~/.config/tiltscape/preferences.json")]
    [InlineData("/home/ann/.config/tiltscape/preferences.json", "/home/ann/", "~/.config/tiltscape/preferences.json")]
    [InlineData("/home/anna/p.json", "/home/ann", "/home/anna/p.json")]
    [InlineData("/srv/p.json", "/", "/srv/p.json")]
    [InlineData("/srv/p.json", null, "/srv/p.json")]
    public void The_preference_path_is_shown_with_the_home_folder_as_a_tilde(string path, string? home, string shown) =>
        Assert.Equal(shown, SettingsModel.ShortPath(path, home));
}
