/*
 * Checks how the in-memory preference store turns published snapshots into notifications. Publish
 * only leaves a snapshot pending; DispatchPendingChanges compares it with the current values,
 * applies it and calls the subscribers with each key that differs. The tests build their snapshots
 * with Values and record the keys in a list or the thread of the call. They also cover overrides,
 * handlers that throw and handlers that unsubscribe themselves.
 */
using System.Text.Json;
using Tiltscape.Engine;

namespace Tiltscape.Desktop.Tests.Preferences;

/// <summary>Snapshots handed in from any thread become one notification per changed, added or removed key, at the next dispatch.</summary>
public class PreferenceChangeTests
{
    /// <summary>
    /// ToDictionary throws on a duplicate key, so a key may be given only once per snapshot.
    /// </summary>
    private static Dictionary<string, JsonElement> Values(params (string Key, object Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => JsonSerializer.SerializeToElement(p.Value));

    [Fact]
    public void Added_changed_and_removed_keys_are_each_notified_once_at_the_dispatch()
    {
        var store = new PreferenceStore(Values(("same", 1), ("changed", 1), ("removed", 1)));
        var heard = new List<string>();
        store.Subscribe(heard.Add);

        store.Publish(Values(("same", 1), ("changed", 2), ("added", 1)));
        Assert.Empty(heard);
        // Until the dispatch, reads still return the old value.
        Assert.Equal(1, store.GetInt("changed", 0));

        store.DispatchPendingChanges();
        // The keys are sorted first, so this test does not depend on the order of notification.
        Assert.Equal(["added", "changed", "removed"], heard.Order());
        Assert.Equal(2, store.GetInt("changed", 0));
        Assert.Equal(7, store.GetInt("removed", 7));

        store.DispatchPendingChanges();
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Several_snapshots_before_a_frame_count_as_the_last_one()
    {
        var store = new PreferenceStore(Values(("a", 1)));
        var heard = new List<string>();
        store.Subscribe(heard.Add);
        store.Publish(Values(("a", 2)));
        store.Publish(Values(("a", 3), ("b", 1)));
        store.Publish(Values(("a", 1), ("b", 2)));
        store.DispatchPendingChanges();
        // Only the start and the last snapshot are compared: a goes 1, 2, 3 and back to 1, so it
        // is silent, while b goes from absent to 2 and is heard once.
        Assert.Equal(["b"], heard);
        Assert.Equal(2, store.GetInt("b", 0));
    }

    [Fact]
    public void Notifications_come_on_the_thread_that_dispatches()
    {
        var store = new PreferenceStore();
        int? handlerThread = null;
        store.Subscribe(_ => handlerThread = Environment.CurrentManagedThreadId);
        Thread writer = new(() => store.Publish(Values(("k", 1))));
        writer.Start();
        writer.Join();
        // The writer thread has been joined, so Publish is over; a null here proves that it did
        // not call the handler itself.
        Assert.Null(handlerThread);
        store.DispatchPendingChanges();
        Assert.Equal(Environment.CurrentManagedThreadId, handlerThread);
    }

    [Fact]
    public void An_override_hides_the_stored_value_and_its_changes()
    {
        var store = new PreferenceStore(Values(("scenes_selection", "Scene 1"), ("xmin", -4)));
        store.SetOverride("scenes_selection", JsonSerializer.SerializeToElement("Scene 7"));
        var heard = new List<string>();
        store.Subscribe(heard.Add);
        Assert.Equal("Scene 7", store.GetString("scenes_selection", "Scene 3"));

        store.Publish(Values(("scenes_selection", "Scene 2"), ("xmin", -3)));
        store.DispatchPendingChanges();
        // The stored selection moved from Scene 1 to Scene 2, but readers get Scene 7 before and
        // after, so only xmin counts as changed.
        Assert.Equal(["xmin"], heard);
        Assert.Equal("Scene 7", store.GetString("scenes_selection", "Scene 3"));
        // Values shows what is stored beneath the override.
        Assert.Equal("Scene 2", store.Values["scenes_selection"].GetString());
    }

    [Fact]
    public void A_handler_that_throws_is_reported_once_and_the_others_still_hear()
    {
        var warnings = new List<string>();
        var store = new PreferenceStore(null, warnings.Add);
        var heard = new List<string>();
        // The throwing handler is subscribed first, so the second one hears a key only if the
        // store carries on after the exception.
        store.Subscribe(_ => throw new InvalidOperationException("broken"));
        store.Subscribe(heard.Add);
        store.Publish(Values(("a", 1)));
        store.DispatchPendingChanges();
        store.Publish(Values(("a", 2)));
        store.DispatchPendingChanges();
        Assert.Equal(["a", "a"], heard);
        Assert.Single(warnings);
        Assert.Contains("broken", warnings[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_handler_may_unsubscribe_while_it_is_called()
    {
        var store = new PreferenceStore();
        var heard = new List<string>();
        void Once(string key)
        {
            heard.Add(key);
            store.Unsubscribe(Once);
        }
        store.Subscribe(Once);
        store.Publish(Values(("a", 1), ("b", 1)));
        store.DispatchPendingChanges();
        // Both a and b were pending, yet b is not delivered: unsubscribing takes effect within the
        // same dispatch.
        Assert.Equal(["a"], heard);
        store.Publish(Values(("a", 2)));
        store.DispatchPendingChanges();
        Assert.Single(heard);
    }
}
