/*
 * Checks the event bus without a world, calling Update by hand where a running game would do it
 * each frame. A send puts a record in a queue; Update takes the records in order, calls the
 * listeners of each key and returns the records to a pool for later sends. The tests fix the order
 * of delivery, what happens when a listener changes the registrations or sends during a pass, how
 * callbacks are matched for removal, and the state left after a listener throws.
 */
using TallyTrail.Framework.Events;
using Xunit;

namespace TallyTrail.Framework.Tests.Events;

/// <summary>The bus on its own: each test has a bus of its own, so no world is needed.</summary>
public sealed class EventBusTests
{
    private readonly CEventManager _bus = new();
    private readonly List<string> _calls = [];

    /// <summary>A receiver whose handler writes its name; two of them share the handler method.</summary>
    private sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// Writes name, key and code, so event A with code 1 sent to listener L gives L:A/1. One
        /// string thus shows who was called and for what.
        /// </summary>
        public void Handle(CEvent e) => calls.Add(name + ":" + e.eventKey + "/" + e.what);
    }

    /// <summary>
    /// Static because a static handler has no receiver to hold a list. It outlives the test
    /// instance, so the test that uses it clears it first.
    /// </summary>
    private static readonly List<string> _staticCalls = [];

    private static void StaticHandle(CEvent e) => _staticCalls.Add(e.eventKey);

    [Fact]
    public void Sending_queues_and_the_next_update_delivers_in_send_order()
    {
        var l = new Listener("L", _calls);
        _bus.Register("A", l.Handle);
        _bus.Register("B", l.Handle);

        _bus.SendEvent("A", null, 1, null);
        // CreateEvent queues just as SendEvent does: the count of 3 includes it and its event
        // keeps its place between the other two.
        _bus.CreateEvent("B", null, 2, null);
        _bus.SendEvent("A", null, 3, null);
        Assert.Empty(_calls);
        Assert.Equal(3, _bus.queuedCount);

        _bus.Update(0f);
        Assert.Equal(["L:A/1", "L:B/2", "L:A/3"], _calls);
        Assert.Equal(0, _bus.queuedCount);

        // A second pass finds an empty queue; the count stays at 3 because an event is delivered
        // in one pass and not repeated.
        _bus.Update(0f);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void A_listener_registered_twice_is_called_twice_and_unregistering_removes_one_registration()
    {
        var l = new Listener("L", _calls);
        _bus.Register("A", l.Handle);
        _bus.Register("A", l.Handle);
        _bus.SendEvent("A", null, 1, null);
        _bus.Update(0f);
        Assert.Equal(["L:A/1", "L:A/1"], _calls);

        // Two equal registrations exist and one call removes one of them, so the next event is
        // heard once. A caller that registers twice must also unregister twice.
        _bus.Unregister(l.Handle);
        _calls.Clear();
        _bus.SendEvent("A", null, 1, null);
        _bus.Update(0f);
        Assert.Equal(["L:A/1"], _calls);
    }

    [Fact]
    public void A_callback_made_anew_for_the_same_receiver_and_handler_unregisters_it_and_the_list_stays()
    {
        var mine = new Listener("mine", _calls);
        var other = new Listener("other", _calls);
        OnEvent registered = mine.Handle;
        _bus.Register("A", registered);
        _bus.Register("A", other.Handle);
        _bus.Register("B", mine.Handle);

        // Each conversion of the method makes a new delegate object, yet delegates are equal when
        // receiver and method are equal. Removal must go by that equality; comparing references
        // would leave the listener registered.
        OnEvent fresh = mine.Handle;
        Assert.NotSame(registered, fresh);
        _bus.Unregister(fresh);

        // One entry goes from every key's list; the other receiver with the same method stays.
        Assert.Equal(1, _bus.ListenerCount("A"));
        Assert.True(_bus.HasListenerList("B"));
        // The list for B stays, though empty. Removing by callback takes out entries, while
        // removing by key drops the whole list.
        Assert.Equal(0, _bus.ListenerCount("B"));
        _bus.SendEvent("A", null, 1, null);
        _bus.SendEvent("B", null, 1, null);
        _bus.Update(0f);
        Assert.Equal(["other:A/1"], _calls);
    }

    [Fact]
    public void A_static_handler_unregisters_by_a_fresh_callback_too()
    {
        _staticCalls.Clear();
        _bus.Register("S", StaticHandle);
        // A static method has no receiver, so the match rests on the method alone.
        _bus.Unregister(new OnEvent(StaticHandle));
        _bus.SendEvent("S", null, 1, null);
        _bus.Update(0f);
        Assert.Empty(_staticCalls);
    }

    [Fact]
    public void An_event_sent_during_delivery_is_delivered_in_the_same_pass_after_those_already_queued()
    {
        _bus.Register("first", e =>
        {
            _calls.Add("first");
            // Sent while the pass is running: it joins the end of the queue, behind second, and
            // the same Update goes on until the queue is empty. A listener that kept sending its
            // own key would therefore keep the pass from ending.
            _bus.SendEvent("chained", null, 1, null);
        });
        _bus.Register("second", _ => _calls.Add("second"));
        _bus.Register("chained", _ => _calls.Add("chained"));

        _bus.SendEvent("first", null, 1, null);
        _bus.SendEvent("second", null, 1, null);
        _bus.Update(0f);

        Assert.Equal(["first", "second", "chained"], _calls);
        Assert.Equal(0, _bus.queuedCount);
        // Three records, not two: the chained send came while the first record was still in use,
        // so it could not take that one.
        Assert.Equal(3, _bus.pooledCount);
    }

    [Fact]
    public void Unregistering_a_key_inside_its_listener_still_calls_the_rest_of_that_list_for_the_current_event()
    {
        _bus.Register("K", _ =>
        {
            _calls.Add("1");
            _bus.Unregister("K");
        });
        _bus.Register("K", _ => _calls.Add("2"));
        _bus.Register("K", _ => _calls.Add("3"));

        _bus.SendEvent("K", null, 1, null);
        // Two events for three listeners would give six calls; three are expected, because the
        // first listener drops the list during the first event.
        _bus.SendEvent("K", null, 1, null);
        _bus.Update(0f);

        // The second event finds no list any more.
        Assert.Equal(["1", "2", "3"], _calls);
        Assert.False(_bus.HasListenerList("K"));
    }

    [Fact]
    public void A_listener_added_to_the_key_during_its_walk_is_called_for_the_current_event()
    {
        _bus.Register("K", _ =>
        {
            _calls.Add("first");
            // The count is 1 only until the second listener is in, so this handler adds one at
            // most. The walk must read the length of the list as it goes, or the new entry would
            // miss the current event.
            if (_bus.ListenerCount("K") == 1) _bus.Register("K", _ => _calls.Add("added"));
        });
        _bus.SendEvent("K", null, 1, null);
        _bus.Update(0f);
        Assert.Equal(["first", "added"], _calls);
    }

    [Fact]
    public void The_static_re_registration_pattern_shows_once()
    {
        // A listener that replaces the whole key with a handler that removes itself, as the cross-promotion
        // dialog does while it waits for its list.
        int shown = 0;
        // Removes the key before it counts, so the second event already in the queue finds no
        // listener and shown stays at 1.
        void Waiter(CEvent e)
        {
            _bus.Unregister("ready");
            shown++;
        }
        _bus.Unregister("ready");
        _bus.Register("ready", Waiter);
        _bus.SendEvent("ready", null, 1, null);
        _bus.SendEvent("ready", null, 1, null);
        _bus.Update(0f);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Records_are_recycled_oldest_first_and_each_send_overwrites_every_field()
    {
        var seen = new List<CEvent>();
        // The list keeps references to records, not copies. After recycling, an earlier entry
        // shows the data of a later event, so what must be compared is read with that in mind.
        _bus.Register("A", seen.Add);
        _bus.SendEvent("nobody", null, 1, "old payload");
        _bus.SendEvent("A", null, 2, "kept?");
        _bus.Update(0f);
        Assert.Equal(2, _bus.pooledCount);
        // The pool now holds the record of nobody, then this one. The next two sends take them in
        // that order, so seen[2] is this same object and its code reads 6 instead of 2.
        CEvent usedByA = seen[0];

        // A key without listeners is recycled like any other: its record comes back first, then A's.
        _bus.SendEvent("A", null, 5, null);
        _bus.SendEvent("A", null, 6, null);
        _bus.Update(0f);
        Assert.NotSame(usedByA, seen[1]);
        Assert.Same(usedByA, seen[2]);
        Assert.Equal(6, seen[2].what);
        // The old payload was "kept?", so null proves that a send without a payload clears the
        // field of a reused record.
        Assert.Null(seen[2].param);
        Assert.Null(seen[1].param);
        Assert.Equal("A", seen[1].eventKey);
    }

    [Fact]
    public void Unregistering_what_is_not_registered_does_nothing()
    {
        var l = new Listener("L", _calls);
        _bus.Unregister(l.Handle);
        _bus.Unregister("never");
        _bus.Register("A", l.Handle);
        // Same method but another receiver, so it matches no entry and the registration of l
        // stays.
        _bus.Unregister(new Listener("other", _calls).Handle);
        Assert.Equal(1, _bus.ListenerCount("A"));
    }

    [Fact]
    public void A_failing_listener_propagates_but_leaves_the_queue_empty_and_the_records_pooled()
    {
        _bus.Register("A", _ => throw new InvalidOperationException("listener fault"));
        _bus.Register("B", _ => _calls.Add("B"));
        _bus.SendEvent("A", null, 1, null);
        _bus.SendEvent("B", null, 1, null);

        Assert.Throws<InvalidOperationException>(() => _bus.Update(0f));
        // The fault ends the pass before B is reached. B's event is dropped with the rest, and
        // both records still go back to the pool.
        Assert.Equal(0, _bus.queuedCount);
        Assert.Equal(2, _bus.pooledCount);

        // Nothing of the failed pass is delivered again.
        _bus.Update(0f);
        Assert.Empty(_calls);
    }
}
