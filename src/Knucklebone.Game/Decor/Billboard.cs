namespace Knucklebone.Game;

/// <summary>Keeps facing the way the main camera looks, once everything has moved this frame.</summary>
public class Billboard : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam.IsAlive()) transform.forward = cam.transform.forward;
    }
}
