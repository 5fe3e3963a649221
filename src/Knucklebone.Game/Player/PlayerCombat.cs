namespace Knucklebone.Game;

/// <summary>
/// The player fighter's combat: punch and kick chains, running and ground attacks, the jump kick,
/// blocking, weapons, and the receiving side (hits, knock-downs, death and respawn). It shares the
/// root's <see cref="UnitState"/> with <see cref="PlayerMovement"/> and owns the body whenever the
/// state leaves the movement states. Sits before PlayerMovement on the root so it hears input first.
/// </summary>
public partial class PlayerCombat : FighterCombat, IDamagable<DamageObject>
{
    public GameObject? spawn;
    public GameObject? secondp;

    protected override string TargetLayerName => UnitLayers.Enemy;

    protected override void Update()
    {
        base.Update();
        UpdateDefendStance();
    }

    void UpdateDefendStance()
    {
        if (isDead || !DefendStates.Contains(State)) return;
        var held = InputManager.defendKeyDown;
        SetAnimatorBool("Defend", held);
        if (held)
        {
            TurnToDir(currentDirection);
            if (Time.time >= blockPushEndTime) SetVelocity(Vector3.Zero);
            SetState(UNITSTATE.DEFEND);
            SetAnimatorBool("Run", false);
        }
        else if (State == UNITSTATE.DEFEND)
        {
            SetState(UNITSTATE.IDLE);
        }
    }

    /// <summary>The player's death ends in the game-over screen.</summary>
    protected override void OnDeath() => StartCoroutine(ReStartLevel());

    /// <summary>Replaces this fighter with a fresh one (5 of 5 hit points) where it stands.</summary>
    public void SApawnPl()
    {
        Log.Info("Aik or Koshish");

        var spawnPoint = spawn.IsAlive() ? spawn.GetComponent<PlayerSpawnPoint>() : null;
        if (!spawnPoint.IsAlive())
        {
            Log.Error("Cannot respawn " + gameObject.name + ": no PlayerSpawnPoint set in 'spawn'.");
            return;
        }
        // Without a respawn template the spawn point's own fighter comes back; that template is shared with
        // every later spawn, so the 5 of 5 hit points then go on the new copy, not on the template.
        var ownRespawnTemplate = secondp.IsAlive();
        var template = ownRespawnTemplate ? secondp : spawnPoint.defaultPlayerPrefab;
        if (!template.IsAlive())
        {
            Log.Error("Cannot respawn " + gameObject.name + ": no fighter template set in 'secondp'.");
            return;
        }

        var position = transform.position;
        Destroy(gameObject);

        if (ownRespawnTemplate) SetRespawnHealth(template);

        spawnPoint.transform.position = position;
        var spawned = spawnPoint.loadPlayer1(template);
        if (!ownRespawnTemplate && spawned.IsAlive()) SetRespawnHealth(spawned);
    }

    static void SetRespawnHealth(GameObject fighter)
    {
        var health = fighter.GetComponent<HealthSystem>();
        if (!health.IsAlive()) return;
        health.MaxHp = 5;
        health.CurrentHp = 5;
    }

    /// <summary>A thrown knife struck the player.</summary>
    public void Onknife()
    {
        if (animator.IsAlive() && animator.animator.IsAlive()) animator.animator.SetTrigger("Hit1");
    }
}
