using Vorlith.Platform;

/// <summary>
/// Plays a designer-authored list of tween steps on one object. Until step lists can be authored
/// the list is empty, and playing it finishes at once.
/// </summary>
public class TweenAnimationManager : Component
{
    /// <summary>Raised after the last step.</summary>
    public event Action? OnAllSequencesFinished;

    public void PlaySequence() => OnAllSequencesFinished?.Invoke();
}
