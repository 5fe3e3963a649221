/*
 * Loads the "Player" template through a test world and compares it, without stepping a frame, with
 * what the fighter's code relies on: component order, skinning, animator parameters and clip
 * events. The tests read trigger names and durations from the attack records on the template's own
 * PlayerCombat and look them up in the controller of the same template, so a rename on one side
 * alone fails. Each test loads the template for itself, and the world is disposed after it.
 */
namespace Knucklebone.Game.Tests;

/// <summary>The "Player" template and its "Player" controller fit the code that drives them.</summary>
public sealed class PlayerTemplateTests : IDisposable
{
    readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    GameObject Template() => world.Runtime.Resources.LoadTemplate("Player");

    [Fact]
    public void The_root_carries_body_capsule_health_state_then_combat_before_movement()
    {
        var root = Template();
        Assert.Equal(UnitTags.Player, root.tag);
        Assert.Equal(LayerMask.NameToLayer(UnitLayers.Player), root.layer);
        // Equality here covers order as well as type, so moving PlayerMovement ahead of
        // PlayerCombat in the template fails even though every component is still there. Transform
        // is filtered out before the comparison.
        Assert.Equal(
            [typeof(Rigidbody), typeof(CapsuleCollider), typeof(HealthSystem), typeof(UnitState), typeof(PlayerCombat), typeof(PlayerMovement), typeof(ClothesManagerNew)],
            root.Components.Where(c => c is not Transform).Select(c => c.GetType()).ToArray());
        Assert.Equal(RigidbodyConstraints.FreezeRotation, root.GetComponent<Rigidbody>()!.constraints);

        var model = root.GetComponentInChildren<UnitAnimator>()!.gameObject;
        Assert.Same(root.transform, model.transform.parent);
        Assert.NotNull(model.GetComponent<Animator>());
    }

    [Fact]
    public void The_body_is_skinned_on_armature_bones_with_one_shared_material_per_part()
    {
        var root = Template();
        var body = root.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(
            ["BrawlerSkin", "BrawlerShirt", "BrawlerPants", "BrawlerGloves", "BrawlerShoes", "BrawlerHeadBand", "BrawlerBelt", "BrawlerBuckle"],
            body.sharedMaterials.Select(m => m!.name).ToArray());
        Assert.All(body.bones, bone => Assert.Equal("armature", bone!.gameObject.tag));
        // Each submesh is drawn with the material at its own index, so the two counts have to
        // agree.
        Assert.Equal(body.sharedMesh!.subMeshCount, body.sharedMaterials.Length);

        var hand = root.GetComponent<PlayerCombat>()!.weaponBone!;
        // The weapon bone has to be one of the bones that deform the body; a bone from elsewhere
        // would not follow the skinned hand.
        Assert.Contains(hand, body.bones);
        Assert.Equal("RightHand", hand.name);
    }

    [Fact]
    public void Every_parameter_the_fighter_sets_exists_in_the_controller_with_its_kind()
    {
        var root = Template();
        var controller = root.GetComponentInChildren<Animator>()!.runtimeAnimatorController!;
        // ToDictionary throws on a repeated key, so a parameter declared twice in the controller
        // fails here too.
        var kinds = controller.parameters.ToDictionary(p => p.name, p => p.type);

        var combat = root.GetComponent<PlayerCombat>()!;
        DamageObject?[] attacks =
            [.. combat.PunchCombo, .. combat.KickCombo, combat.RunningPunch, combat.RunningKick,
             combat.GroundPunchData, combat.GroundKickData, combat.JumpKickData];
        // The attack triggers come from the records themselves, so an attack given a new trigger
        // is checked without touching this list; only the names outside those records are spelled
        // out.
        var triggers = attacks.Select(a => a!.animTrigger)
            .Concat(["UseWeapon", "Hit1", "Hit2", "KnockDown_Up", "KnockDown_Down", "KnockDown_End", "StandUp", "Pickup", "JumpUp"]);
        foreach (var trigger in triggers)
            Assert.True(kinds.TryGetValue(trigger, out var kind) && kind == AnimatorControllerParameterType.Trigger, $"trigger \"{trigger}\"");
        foreach (var flag in new[] { "Defend", "Death", "Run", "isGrounded", "JumpInProgress", "JumpKickActive", "Falling" })
            Assert.True(kinds.TryGetValue(flag, out var kind) && kind == AnimatorControllerParameterType.Bool, $"bool \"{flag}\"");
        Assert.Equal(AnimatorControllerParameterType.Float, kinds["MovementSpeed"]);
    }

    [Fact]
    public void Each_attack_clip_raises_its_impact_within_the_attack_and_no_clip_raises_ready()
    {
        var root = Template();
        var controller = root.GetComponentInChildren<Animator>()!.runtimeAnimatorController!;
        var combat = root.GetComponent<PlayerCombat>()!;
        // The jump kick is left out: its trigger is checked above, but its impact is not held to a
        // duration here.
        DamageObject[] timed =
            [.. combat.PunchCombo, .. combat.KickCombo, combat.RunningPunch!, combat.RunningKick!, combat.GroundPunchData!, combat.GroundKickData!];

        foreach (var attack in timed)
        {
            // Single throws when no clip or more than one has this name, so each timed attack
            // needs exactly one clip called "Player/" plus its trigger.
            var clip = controller.animationClips.Single(c => c.name == "Player/" + attack.animTrigger);
            var impact = Assert.Single(clip.events, e => e.functionName == "Check4Hit");
            Assert.True(impact.time < attack.duration, $"{clip.name}: impact at {impact.time} s, after the attack ends at {attack.duration} s");
        }
        Assert.DoesNotContain(controller.animationClips.SelectMany(c => c.events), e => e.functionName == "Ready");
    }
}
