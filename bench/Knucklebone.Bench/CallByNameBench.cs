using BenchmarkDotNet.Attributes;
using Knucklebone.Engine;

namespace Knucklebone.Bench;

/// <summary>
/// Calls by name on the hit path of a crowded fight: a message to a fighter's components ("Death",
/// "ItemInRange" with the weapon), a delayed call scheduled and run ("Ready" after every attack), an
/// animation event ("Check4Hit") and a button's wired call. Each figure is per call.
/// Target: 0 bytes per call once warmed up.
/// </summary>
[MemoryDiagnoser]
public class CallByNameBench
{
    const int Calls = 100;

    HeadlessHost host = null!;
    GameObject fighter = null!;
    GameObject weapon = null!;
    Receiver[] invokers = null!;
    AnimationSystem animation = null!;
    UIEvent click = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchEngine.CreateHost();
        var runtime = host.Runtime;

        // A fighter carries several behaviours; only some of them hear a given message.
        fighter = new GameObject("Fighter");
        fighter.AddComponent<Bystander>();
        fighter.AddComponent<Receiver>();
        fighter.AddComponent<Bystander>();
        weapon = new GameObject("Bat");

        invokers = new Receiver[Calls];
        for (var i = 0; i < Calls; i++) invokers[i] = new GameObject($"Invoker{i}").AddComponent<Receiver>();

        // One event per animator per frame: 60 events spread over a one-second loop with no bones.
        animation = AnimationSystem.Install(runtime);
        var events = new AnimationEvent[60];
        for (var i = 0; i < events.Length; i++) events[i] = new AnimationEvent((i + 0.5f) / 60f, "Check4Hit");
        var clip = new AnimationClip("Hits", 1f, loop: true, [], events);
        var controller = new AnimatorController("Hits", [], [new AnimatorControllerLayer("Base Layer", [new AnimatorState("Hits", clip)])]);
        for (var i = 0; i < Calls; i++)
        {
            var unit = new GameObject($"Unit{i}");
            unit.AddComponent<Bystander>();
            unit.AddComponent<Receiver>();
            unit.AddComponent<Animator>().runtimeAnimatorController = controller;
        }

        var menu = new GameObject("Menu").AddComponent<Receiver>();
        click = new UIEvent();
        click.calls.Add(new PersistentCall { target = menu, method = nameof(Receiver.SetVolume), argument = CallArgument.Float, floatArgument = 0.5f });

        host.Step(10);
        SendMessage();
        SendMessageWithObject();
        InvokeAndRun();
        AnimationEvent();
        WiredUiCall();
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SendMessage()
    {
        for (var i = 0; i < Calls; i++) fighter.SendMessage("Death");
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SendMessageWithObject()
    {
        for (var i = 0; i < Calls; i++) fighter.SendMessage("ItemInRange", weapon);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InvokeAndRun()
    {
        var scheduler = host.Runtime.Scheduler;
        for (var i = 0; i < Calls; i++) invokers[i].Invoke("Ready", 0f);
        scheduler.RunDueCalls();
    }

    /// <summary>Includes each animator's own step (a clip without bones); the event is most of it.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void AnimationEvent() => animation.Advance(host.Runtime, 1f / 60f);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void WiredUiCall()
    {
        for (var i = 0; i < Calls; i++) click.Invoke();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    public sealed class Receiver : Behaviour
    {
        public int heard;
        public float volume;
        void Death() => heard++;
        void ItemInRange(GameObject item) => heard += item.name.Length;
        void Ready() => heard++;
        void Check4Hit() => heard++;
        public void SetVolume(float value) => volume = value;
    }

    public sealed class Bystander : Behaviour
    {
        public int frames;
        protected override void Update() => frames++;
    }
}
