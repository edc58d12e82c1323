/*
 * Checks the shared bus through the static helpers in G, with the root object delivering the queue
 * in its frame update. A test reads GameEngine.inst to make the root, registers OnPing, sends, and
 * then steps the harness; without a root the events wait in the queue. OnPing counts deliveries
 * and keeps the last record for the assertions. The last test calls Update on the bus itself and
 * measures the memory allocated by the current thread.
 */
using TallyTrail.Framework.Engine;
using TallyTrail.Framework.Events;
using TallyTrail.Framework.Utils;
using TallyTrail.Platform;
using TallyTrail.Platform.Scene;
using TallyTrail.TestSupport;
using Xunit;

namespace TallyTrail.Framework.Tests.Events;

/// <summary>The process-wide bus as the game uses it: through G, delivered by the root object each frame.</summary>
public sealed class EventDeliveryTests : IDisposable
{
    private readonly GameHarness _h = new(new HarnessOptions { registerGame = false, scene = null });
    private int _received;
    private CEvent? _last;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Keeps the record itself, which the bus reuses for later sends. Its fields are therefore read
    /// right after the Step that delivered it, before another event is sent.
    /// </summary>
    private void OnPing(CEvent e)
    {
        _received++;
        _last = e;
    }

    [Fact]
    public void The_root_delivers_the_queue_on_its_next_update_and_keeps_delivering_at_time_scale_zero()
    {
        // The value is not needed; the read is there because it makes the root that delivers the
        // queue.
        _ = GameEngine.inst;
        G.RegisterEvent("PV_ParamLoadSucess", OnPing);
        G.SendEvent("PV_ParamLoadSucess", 1);
        Assert.Equal(0, _received);

        _h.Step();
        Assert.Equal(1, _received);
        Assert.Equal(1, _last!.what);
        Assert.Null(_last.sender);
        Assert.Null(_last.param);

        // Time scale zero is how a game is paused. Delivery has to go on, so it must hang on the
        // frame and not on scaled time.
        Time.timeScale = 0f;
        G.SendEvent("PV_ParamLoadSucess", 1);
        _h.Step();
        Assert.Equal(2, _received);
    }

    [Fact]
    public void Without_a_root_nothing_is_delivered_until_one_exists()
    {
        G.RegisterEvent("E_LoadConfigSucess", OnPing);
        G.SendEvent("E_LoadConfigSucess", 1);
        // Three frames pass with no root, and the event stays queued instead of being lost; the
        // first frame with a root delivers it.
        _h.Step(3);
        Assert.Equal(0, _received);

        _ = GameEngine.inst;
        _h.Step();
        Assert.Equal(1, _received);
    }

    [Fact]
    public void G_passes_sender_and_payload_and_unregisters_by_listener_and_by_key()
    {
        _ = GameEngine.inst;
        var sender = new SceneObject("Sender");
        var payload = new object();
        G.RegisterEvent("AD_ShowDialog_LoadSucess", OnPing);
        G.SendEvent("AD_ShowDialog_LoadSucess", sender, 7, payload);
        _h.Step();
        Assert.Same(sender, _last!.sender);
        Assert.Same(payload, _last.param);
        Assert.Equal(7, _last.what);
        Assert.Equal("AD_ShowDialog_LoadSucess", _last.eventKey);

        G.UnRegisterEvent(OnPing);
        G.SendEvent("AD_ShowDialog_LoadSucess", 1);
        _h.Step();
        Assert.Equal(1, _received);
        // Removal by listener empties the list but keeps it under its key. Removal by key, tested
        // next, takes the list away as well.
        Assert.True(CEventManager.Instance.HasListenerList("AD_ShowDialog_LoadSucess"));

        G.RegisterEvent("E_ShowOwnerAppDialogSucess", OnPing);
        G.UnRegisterEvent("E_ShowOwnerAppDialogSucess");
        G.SendEvent("E_ShowOwnerAppDialogSucess", 1);
        _h.Step();
        Assert.Equal(1, _received);
        Assert.False(CEventManager.Instance.HasListenerList("E_ShowOwnerAppDialogSucess"));
    }

    /// <summary>
    /// Null sender and null payload appear as empty text, a sender appears by its object's name,
    /// and the code is printed as a plain number, negative or at the top of the int range.
    /// </summary>
    public static TheoryData<string?, object?, int, string> TextForms => new()
    {
        { null, null, 1, "sender=,param=,what=1" },
        { "Hero", null, 1, "sender=Hero,param=,what=1" },
        { null, 12, -3, "sender=,param=12,what=-3" },
        { "GameEngine", "text", 2147483647, "sender=GameEngine,param=text,what=2147483647" },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void The_text_form_shows_sender_payload_and_code(string? senderName, object? param, int what, string expected)
    {
        var e = new CEvent { what = what, param = param, eventKey = "k" };
        if (senderName != null) e.sender = new SceneObject(senderName);
        Assert.Equal(expected, e.ToString());
    }

    [Fact]
    public void Sending_and_delivering_allocate_nothing_once_the_pool_is_warm()
    {
        const string key = "PV_ParamLoadSucess";
        CEventManager bus = CEventManager.Instance;
        OnEvent listener = OnPing;
        G.RegisterEvent(key, listener);
        G.RegisterEvent("other", listener);

        // Queues 2000 events, half of them for a key without listeners, and delivers them in one
        // pass. Calling Update directly keeps the rest of a frame's work out of the measurement.
        void Burst()
        {
            for (int i = 0; i < 1000; i++)
            {
                G.SendEvent(key, 1);
                G.SendEvent("nobody", null, 1, null);
            }
            bus.Update(0f);
        }

        // The warm-up fills the pool and grows the queue to the size of a burst.
        Burst();
        Burst();
        // A send that allocates does so in every burst; the runtime's own one-off work (a method moving to its
        // optimised code while the suite runs in parallel) lands in one burst at most, so the quietest of three counts.
        long allocated = long.MaxValue;
        // Starts at 2 for the warm-up bursts and grows with each measured one, since the loop may
        // stop early. If the first measurement is 0, bursts ends at 3 and 3000 deliveries are
        // expected.
        int bursts = 2;
        for (int pass = 0; pass < 3 && allocated != 0; pass++, bursts++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Burst();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(1000 * bursts, _received);
        // The pool holds as many records as one burst queues at once, however many bursts ran; a
        // larger number would mean that sends made new records instead of reusing old ones.
        Assert.Equal(2000, bus.pooledCount);
    }
}
