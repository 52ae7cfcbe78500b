/*
 * Covers the two kinds of subscriber a callback list holds: persistent entries, kept as data with
 * a target and an argument kind, and listeners added from code. Invoke runs the persistent ones
 * first and then the code listeners in the order they were added. Tests put handlers directly on
 * the entries and note the calls in local lists or counters.
 */
using Tarvo.Core.Engine;
using Tarvo.Core.Events;

namespace Tarvo.Core.Tests.Events;

public class CallbackListTests
{
    [Fact]
    public void Raises_designer_entries_then_code_listeners_in_order_and_remove_all_keeps_designer_entries()
    {
        var order = new List<string>();
        var list = new CallbackList();
        list.Persistent.Add(new PersistentCallback { Method = "A", Handler = new Action(() => order.Add("designer")) });
        list.AddListener(() => order.Add("code1"));
        list.AddListener(() => order.Add("code2"));

        list.Invoke();
        Assert.Equal(["designer", "code1", "code2"], order);

        list.RemoveAllListeners();
        order.Clear();
        list.Invoke();
        Assert.Equal(["designer"], order);
        Assert.Equal(1, list.PersistentCount);
    }

    [Fact]
    public void Dynamic_entries_receive_the_raised_value_fixed_ones_keep_their_own()
    {
        var seen = new List<string>();
        var list = new CallbackList<float>();
        list.Persistent.Add(new PersistentCallback { Argument = CallbackArgumentKind.Dynamic, Handler = new Action<float>(v => seen.Add("dyn " + v)) });
        // This handler takes no parameter, so the raised 0.5 doesn't reach it; only the dynamic
        // entry and the code listener see that value.
        list.Persistent.Add(new PersistentCallback { Argument = CallbackArgumentKind.Float, FloatValue = 7, Handler = new Action(() => seen.Add("fixed 7")) });
        list.AddListener(v => seen.Add("code " + v));
        list.Invoke(0.5f);
        Assert.Equal(["dyn 0.5", "fixed 7", "code 0.5"], seen);
    }

    [Fact]
    public void Entries_whose_target_was_destroyed_are_skipped()
    {
        var engine = new GameEngine();
        SceneObject target = engine.CreateObject("t");
        int calls = 0;
        var list = new CallbackList<bool>();
        list.Persistent.Add(new PersistentCallback { Target = target, Handler = new Action<bool>(_ => calls++) });
        list.Invoke(true);
        // No tick follows, so the entry is skipped from the moment of destruction and not just
        // after the frame ends.
        target.Destroy();
        list.Invoke(true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_listener_removed_while_raising_does_not_disturb_the_running_pass()
    {
        var list = new CallbackList();
        var calls = new List<int>();
        Action? second = null;
        // The lambda captures the variable, not its value, so second may still be null here as
        // long as it is assigned before Invoke.
        list.AddListener(() => { calls.Add(1); list.RemoveListener(second!); });
        second = () => calls.Add(2);
        list.AddListener(second);
        list.Invoke();
        // The first pass still calls 1 and 2 although the listener was removed during it; the
        // removal shows in this second pass, which adds only 1.
        list.Invoke();
        Assert.Equal([1, 2, 1], calls);
    }
}
