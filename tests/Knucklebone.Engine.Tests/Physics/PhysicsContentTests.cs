/*
 * Loads a scene from JSON text, runs it, and checks that the described bodies and colliders carry
 * their settings into the simulation and into a clone. Order matters: the scene is written before
 * the runtime starts it, and the fall is simulated before positions are read.
 */
using System.Numerics;

namespace Knucklebone.Engine.Tests;

public class PhysicsContentTests
{
    [Fact]
    public void BodiesAndCollidersComeFromSceneDataAndTheirClonesKeepIt()
    {
        using var content = new ContentFolder();
        content.Scene("Main", """
            [
              { "name": "Street", "layer": "Environment", "position": [0, -0.5, 0],
                "components": [ { "type": "BoxCollider", "size": [40, 1, 8] } ] },
              { "name": "Player", "layer": "Player", "position": [0, 0.3, 0],
                "components": [
                  { "type": "Rigidbody", "mass": 70, "constraints": "FreezeRotation" },
                  { "type": "CapsuleCollider", "center": [0, 0.9, 0], "radius": 0.3, "height": 1.8 },
                  { "type": "SphereCollider", "enabled": false, "isTrigger": true, "radius": 2 }
                ] },
              { "name": "Shell", "position": [0, 5, 0],
                "components": [ { "type": "Rigidbody", "useGravity": false, "isKinematic": true,
                                  "constraints": ["FreezePositionY", "FreezeRotationZ"] } ] }
            ]
            """);
        var runtime = content.Runtime;
        runtime.StartScene("Main");
        // Sixty steps of 0.02 s make 1.2 s, time enough for the player to drop 0.3 m onto the
        // street, whose top face is at −0.5 + 0.5 = 0.
        for (var i = 0; i < 60; i++) runtime.Step(0.02f);

        var player = GameObject.Find("Player")!;
        var body = player.GetComponent<Rigidbody>()!;
        Assert.Equal(70f, body.mass);
        Assert.InRange(player.transform.position.Y, -0.02f, 0.02f);
        Assert.Equal(Quaternion.Identity, player.transform.rotation);
        var reach = player.GetComponent<SphereCollider>()!;
        Assert.False(reach.enabled);
        Assert.True(reach.isTrigger);
        // The probe sits 1.5 m out, inside the disabled 2 m sphere but clear of the 0.3 m capsule,
        // so a hit would mean that a disabled collider answers queries.
        Assert.False(Physics.CheckSphere(new Vector3(1.5f, 0.5f, 0), 0.1f, LayerMask.GetMask("Player")));

        var shell = GameObject.Find("Shell")!.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationZ, shell.constraints);
        Assert.Equal(new Vector3(0, 5, 0), shell.transform.position);

        var copy = EngineObject.Instantiate(player, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.False(copy.GetComponent<SphereCollider>()!.enabled);
        Assert.Equal(0.3f, copy.GetComponent<CapsuleCollider>()!.radius);
        // The clone's capsule must belong to the clone's own body, not to the source player's.
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponent<CapsuleCollider>()!.attachedRigidbody);
    }
}
