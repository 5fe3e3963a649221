using System.Collections;

namespace Knucklebone.Engine;

/// <summary>A running timed sequence; also something another sequence can wait for.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Add(routine);
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal readonly List<IEnumerator> stack = new(2);

    internal WaitKind wait;
    internal double resumeAt;
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal CustomYieldInstruction? custom;

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { None, Frame, GameSeconds, RealSeconds, FixedStep, EndOfFrame, Sequence, Custom }
