using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Engine;

public class CallbackGuardTests
{
    private sealed class Step : Component
    {
        public List<string>? Journal;
        public string Label = "";
        public bool ThrowInStart;
        public bool ThrowInFrame;

        protected override void OnStart()
        {
            Journal!.Add(Label + ":Start");
            if (ThrowInStart) throw new InvalidOperationException(Label + " start");
        }

        protected override void OnFrame()
        {
            Journal!.Add(Label + ":Frame");
            if (ThrowInFrame) throw new InvalidOperationException(Label + " frame");
        }
    }

    [Fact]
    public void A_throw_mid_pass_is_reported_once_and_the_pass_goes_on_from_the_next_component()
    {
        var engine = new GameEngine();
        var journal = new List<string>();
        var failures = new List<CallbackFailure>();
        engine.CallbackFailed += f => failures.Add(f);
        var steps = new Step[4];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = engine.CreateObject("o" + i).AddComponent<Step>();
            steps[i].Journal = journal;
            steps[i].Label = "s" + i;
        }
        steps[1].ThrowInFrame = true;
        steps[2].ThrowInStart = true;

        engine.Tick(0.01f);

        Assert.Equal(["s0:Start", "s1:Start", "s2:Start", "s3:Start", "s0:Frame", "s1:Frame", "s2:Frame", "s3:Frame"], journal);
        Assert.Equal([(steps[2], CallbackKind.Start), (steps[1], CallbackKind.Frame)], failures.Select(f => (f.Component as Step, f.Kind)));
        Assert.All(failures, f => Assert.IsType<InvalidOperationException>(f.Exception));
    }

    [Fact]
    public void A_start_that_fails_inside_the_pass_still_lets_the_component_take_its_callback()
    {
        var engine = new GameEngine();
        var journal = new List<string>();
        engine.Tick(0.01f);
        Step late = engine.CreateObject("late").AddComponent<Step>();
        late.Journal = journal;
        late.Label = "late";
        late.ThrowInStart = true;
        engine.Tick(0.01f);
        engine.Tick(0.01f);
        Assert.Equal(["late:Start", "late:Frame", "late:Frame"], journal);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_frame()
    {
        var engine = new GameEngine();
        engine.CallbackFailed += _ => throw new InvalidOperationException("listener");
        var journal = new List<string>();
        Step a = engine.CreateObject("a").AddComponent<Step>();
        a.Journal = journal;
        a.ThrowInFrame = true;
        Step b = engine.CreateObject("b").AddComponent<Step>();
        b.Journal = journal;
        b.Label = "b";
        engine.Tick(0.01f);
        Assert.Contains("b:Frame", journal);
    }

#if DEBUG
    [Fact]
    public void Debug_builds_refuse_a_tick_from_another_thread()
    {
        var engine = new GameEngine();
        Exception? caught = null;
        var t = new Thread(() => caught = Record.Exception(() => engine.Tick(0.01f)));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
    }
#endif
}
