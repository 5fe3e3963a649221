namespace Knucklebone.Game.Tests;

/// <summary>The names content calls by resolve: animation events and the calls wired on buttons.</summary>
public sealed class CallNameTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Units relay their clips' events through a unit animator; a figure without one (the sparring partner) times its own swings.</summary>
    [Fact]
    public void Every_animation_event_of_a_relaying_unit_reaches_a_behaviour_on_its_animator()
    {
        var missing = new List<string>();
        var checkedEvents = 0;
        foreach (var template in world.Runtime.Resources.LoadAll<GameObject>())
        {
            foreach (var animator in template.GetComponentsInChildren<Animator>(includeInactive: true))
            {
                if (animator.runtimeAnimatorController is not { } controller || animator.GetComponent<UnitAnimator>() is null) continue;
                var receivers = animator.gameObject.GetComponents<Behaviour>();
                foreach (var clip in controller.animationClips)
                {
                    foreach (var e in clip.events)
                    {
                        checkedEvents++;
                        if (!receivers.Any(b => CallBinder.AnimationEvent(b.GetType(), e.functionName, e.argument) is not null))
                            missing.Add($"{template.name}/{animator.name}: {clip.name} calls \"{e.functionName}\"");
                    }
                }
            }
        }
        Assert.True(checkedEvents > 0, "no template has an animation event");
        Assert.True(missing.Count == 0, "Animation events nobody hears:\n" + string.Join("\n", missing.Distinct()));
    }
}
