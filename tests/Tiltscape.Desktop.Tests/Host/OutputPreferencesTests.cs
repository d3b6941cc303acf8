/*
 * Checks how OutputPreferences presents one shared PreferenceStore to each output, with
 * "scenes_selection" answered from the output's own "desktop.scene." key where that is set. The
 * tests edit a dictionary that plays the preferences file, publish a copy of it to the store, and
 * dispatch so that subscribers hear of the change. Publishing and dispatching are separate steps,
 * and a dispatch through any one view reaches the handlers of the others.
 */
using System.Text.Json;
using Tiltscape.Desktop.Host;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Host;

/// <summary>One store seen by several outputs: each follows its own scene key where it is set, and the shared choice elsewhere.</summary>
public sealed class OutputPreferencesTests
{
    private readonly Dictionary<string, JsonElement> file = new(StringComparer.Ordinal);
    private readonly PreferenceStore store = new();

    [Theory]
    // stored scene, this output's own scene, run's --scene override, what the output shows
    [InlineData("Scene 5", null, null, "Scene 5")]
    [InlineData("Scene 5", "Scene 8", null, "Scene 8")]
    [InlineData(null, "Scene 8", null, "Scene 8")]
    [InlineData("Scene 5", "Scene 8", "Scene 2", "Scene 2")]
    public void An_outputs_own_scene_beats_the_shared_one_and_the_run_beats_both(string? shared, string? own, string? run, string shows)
    {
        if (shared is not null)
        {
            Put("scenes_selection", shared);
        }
        if (own is not null)
        {
            Put("desktop.scene.DP-1", own);
        }
        // Published as a copy, so later edits to the dictionary reach the store only through
        // another Publish.
        store.Publish(new Dictionary<string, JsonElement>(file));
        store.DispatchPendingChanges();
        if (run is not null)
        {
            // The override is set on the shared key, yet it also beats the output's own key.
            store.SetOverride("scenes_selection", JsonSerializer.SerializeToElement(run));
        }
        using var output = new OutputPreferences(store, "DP-1");
        using var other = new OutputPreferences(store, "DP-2");
        Assert.Equal(shows, output.GetString("scenes_selection", "Scene 3"));
        // DP-2 has no key of its own, so DP-1's never shows here; in the third row it falls
        // through to the default, "Scene 3".
        Assert.Equal(run ?? shared ?? "Scene 3", other.GetString("scenes_selection", "Scene 3"));
    }

    [Fact]
    public void Each_output_hears_of_a_scene_change_only_where_its_scene_changes_and_all_in_one_dispatch()
    {
        using var own = new OutputPreferences(store, "DP-1");
        using var follows = new OutputPreferences(store, "DP-2");
        var heardOwn = new List<string>();
        var heardFollows = new List<string>();
        own.Subscribe(heardOwn.Add);
        follows.Subscribe(heardFollows.Add);

        Change("desktop.scene.DP-1", "Scene 8");
        // One world's dispatch at the start of its frame delivers to the other's handlers too.
        own.DispatchPendingChanges();
        // The output hears the shared key first, because its scene changed, and then the stored
        // key itself. The other output hears only the stored key.
        Assert.Equal(["scenes_selection", "desktop.scene.DP-1"], heardOwn);
        Assert.Equal(["desktop.scene.DP-1"], heardFollows);

        heardOwn.Clear();
        heardFollows.Clear();
        Change("scenes_selection", "Scene 5");
        follows.DispatchPendingChanges();
        // The shared scene did change, but DP-1's own key hides it, so there is nothing to
        // announce.
        Assert.Empty(heardOwn);
        Assert.Equal(["scenes_selection"], heardFollows);
        Assert.Equal("Scene 8", own.GetString("scenes_selection", "Scene 3"));

        // Its key gone, the output shows the shared scene again.
        heardOwn.Clear();
        file.Remove("desktop.scene.DP-1");
        store.Publish(new Dictionary<string, JsonElement>(file));
        own.DispatchPendingChanges();
        Assert.Contains("scenes_selection", heardOwn);
        Assert.Equal("Scene 5", own.GetString("scenes_selection", "Scene 3"));
    }

    [Fact]
    public void An_output_that_becomes_known_or_is_renamed_hears_of_its_scene_only_when_it_differs()
    {
        Change("desktop.scene.DP-1", "Scene 8");
        store.DispatchPendingChanges();
        using var view = new OutputPreferences(store);
        var heard = new List<string>();
        view.Subscribe(heard.Add);

        view.MoveTo("DP-2");
        // DP-2 has no key, so the scene is the same as before the output was known.
        Assert.Empty(heard);
        view.MoveTo("DP-1");
        // MoveTo notifies at once, without a dispatch, and names only the key whose answer
        // changed.
        Assert.Equal(["scenes_selection"], heard);
        Assert.Equal("Scene 8", view.GetString("scenes_selection", "Scene 3"));

        view.Dispose();
        Change("desktop.scene.DP-1", "Scene 2");
        store.DispatchPendingChanges();
        // Still the one entry from the move: the disposed view hears nothing of "Scene 2".
        Assert.Single(heard);
        Assert.Equal(0, store.HandlerCount);
    }

    private void Put(string key, string value) => file[key] = JsonSerializer.SerializeToElement(value);

    /// <summary>
    /// Only publishes; handlers run at the next DispatchPendingChanges.
    /// </summary>
    private void Change(string key, string value)
    {
        Put(key, value);
        store.Publish(new Dictionary<string, JsonElement>(file));
    }
}
