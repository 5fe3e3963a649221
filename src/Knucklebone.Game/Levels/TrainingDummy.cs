/*
 * Hit stores a sideways push in addForce, and the next physics step copies it into the body's
 * velocity and clears it, so each push is applied once.
 */
namespace Knucklebone.Game;

/// <summary>A dummy that takes any number of hits: it flinches, sounds, sparks and is pushed away from the attacker.</summary>
public class TrainingDummy : Behaviour, IDamagable<DamageObject>
{
    public string HitSound = "";
    public ParticleSystem[] Particles = [];
    public Vector3 addForce;

    Animator? animator;
    Rigidbody? body;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>();
        body = GetComponent<Rigidbody>();
    }

    public void Hit(DamageObject DO)
    {
        // Without a live animator the whole hit is ignored, sound and push included.
        if (!animator.IsAlive()) return;
        animator.SetTrigger("Hit");
        var position = transform.position;
        GlobalAudioPlayer.PlaySFXAtPosition(HitSound, position);
        if (DO.inflictor.IsAlive())
        {
            // An inflictor at X 2 and a dummy at X 5 give side -1, so a knockBackForce of 3
            // becomes +3, away from the inflictor; equal X pushes toward -X.
            var side = DO.inflictor.transform.position.X < position.X ? -1f : 1f;
            addForce = new Vector3(-DO.knockBackForce * side, 0f, 0f);
        }
        foreach (var particles in Particles)
            if (particles.IsAlive()) particles.Play();
    }

    protected override void FixedUpdate()
    {
        if (addForce == Vector3.Zero) return;
        if (body.IsAlive()) body.velocity = addForce;
        addForce = Vector3.Zero;
    }
}
