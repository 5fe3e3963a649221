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

    internal Behaviour Owner { get; private set; }
    internal IEnumerator Routine { get; private set; }
    internal readonly List<IEnumerator> stack = new(2);

    /// <summary>Started without a handle for the caller: once finished, the record serves the next such sequence.</summary>
    internal bool Reusable;

    internal void Reuse(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        stack.Clear();
        stack.Add(routine);
        wait = WaitKind.None;
        resumeAt = 0;
        resumeFrame = 0;
        waitingFor = null;
        custom = null;
        IsFinished = false;
    }

    internal WaitKind wait;
    internal double resumeAt;
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal CustomYieldInstruction? custom;

    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { None, Frame, GameSeconds, RealSeconds, FixedStep, EndOfFrame, Sequence, Custom }
