using System.Globalization;

namespace Knucklebone.Game;

/// <summary>
/// The prize wheel: shows the player's gold and coins, and spins when its button calls <see cref="spin"/>.
/// The pin (<see cref="pinColliderDetect"/>) reports the segment it stops at. The wheel grants nothing.
/// </summary>
public class SpinerScript : Behaviour
{
    public const string GoldKey = "Gold";
    public const string CoinsKey = "Coins";

    public Rigidbody? spinnerBody;

    /// <summary>The push of one spin, about the wheel's own axes (radians per second squared, for one physics step).</summary>
    public Vector3 m_EulerAngleVelocity;

    public Text? Gold;
    public Text? Coins;

    protected override void Start()
    {
        if (Gold.IsAlive()) Gold.text = Prefs.GetInt(GoldKey).ToString(CultureInfo.InvariantCulture);
        if (Coins.IsAlive()) Coins.text = Prefs.GetInt(CoinsKey).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the wheel turning, whatever its mass.</summary>
    public void spin()
    {
        if (!spinnerBody.IsAlive())
        {
            Log.Warning("The prize wheel " + gameObject.name + " has no body in 'spinnerBody' to spin.");
            return;
        }
        spinnerBody.AddRelativeTorque(m_EulerAngleVelocity, ForceMode.Acceleration);
    }
}
