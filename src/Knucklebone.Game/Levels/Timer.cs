using System.Globalization;

namespace Knucklebone.Game;

/// <summary>The elapsed-time clock: minutes and seconds (0 to 59) counting up from the level's start.</summary>
public class Timer : Behaviour
{
    public Text? timersec;
    public Text? timermin;

    /// <summary>Whole minutes.</summary>
    public int Totalmin;

    /// <summary>Seconds within the current minute.</summary>
    public float totalsec;

    /// <summary>Whole seconds shown.</summary>
    public int Seconds;

    /// <summary>"0" to "59": the seconds text changes once a second without making a new string.</summary>
    static readonly string[] SecondTexts = MakeSecondTexts();

    protected override void Start()
    {
        if (timersec.IsAlive()) timersec.text = totalsec.ToString(CultureInfo.InvariantCulture);
        ShowMinutes();
    }

    protected override void Update()
    {
        totalsec += Time.deltaTime;
        Seconds = (int)totalsec;
        if (Seconds >= 60)
        {
            Seconds = 0;
            totalsec = 0f;
            Totalmin++;
            ShowMinutes();
        }
        if (timersec.IsAlive()) timersec.text = Seconds is >= 0 and < 60 ? SecondTexts[Seconds] : Seconds.ToString(CultureInfo.InvariantCulture);
    }

    void ShowMinutes()
    {
        if (timermin.IsAlive()) timermin.text = Totalmin.ToString(CultureInfo.InvariantCulture);
    }

    static string[] MakeSecondTexts()
    {
        var texts = new string[60];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
