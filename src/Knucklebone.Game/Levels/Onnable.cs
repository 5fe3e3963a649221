namespace Knucklebone.Game;

/// <summary>Whenever it comes on: switches <see cref="bosscoll"/> on and removes <see cref="desry"/> (once).</summary>
public class Onnable : Behaviour
{
    public GameObject? bosscoll;
    public GameObject? desry;

    protected override void OnEnable()
    {
        if (bosscoll.IsAlive()) bosscoll.SetActive(true);
        if (!desry.IsAlive()) return;
        Destroy(desry);
        desry = null;
    }
}
