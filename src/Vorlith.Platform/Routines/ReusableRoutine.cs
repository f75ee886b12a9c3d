using System.Collections;

namespace Vorlith.Platform;

/// <summary>
/// A routine written out by hand as a step counter, so a component that runs it over and over keeps one
/// object instead of a new iterator per run. Restart it only once its previous run has ended or been stopped.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>Where the routine stands; 0 at the start of a run.</summary>
    protected int Step;

    public object? Current { get; protected set; }

    /// <summary>Back to the first step; returns this object, ready to hand to StartCoroutine.</summary>
    public IEnumerator Restart()
    {
        Step = 0;
        Current = null;
        OnRestart();
        return this;
    }

    /// <summary>Clears what a run keeps besides the step.</summary>
    protected virtual void OnRestart() { }

    public abstract bool MoveNext();

    public void Reset() => Restart();
}
