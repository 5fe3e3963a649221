namespace Knucklebone.Game;

/// <summary>
/// Keeps a roof hoist at the roof once it has got there: a wave may tell its props to play their rise again,
/// and the hoist's rise states leave for the raised pose at once while "Raised" is set.
/// </summary>
public class HoistLatch : Behaviour
{
    const string RaisedParam = "Raised";

    /// <summary>Called by the raised pose's clip as the platform stands at the roof.</summary>
    public void Raised() => GetComponent<Animator>()?.SetBool(RaisedParam, true);
}
