using System.Numerics;
using Vorlith.Platform;
using Xunit.Abstractions;

namespace Vorlith.Tests.Cannon;

/// <summary>Notes the first cloud body a shot touches.</summary>
internal sealed class FirstContact : Component
{
    public Collider? Collider;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Collider != null) return;
        if (collision.ColliderTag == Tags.JellyBall || collision.ColliderTag == Tags.CenterObject) Collider = collision.Collider;
    }
}

/// <summary>
/// How true the aiming preview is on the shipped levels: random drags, each shot on a fresh boot, and
/// whether the ball's first contact is a jelly the preview outlined or ended on. The figure goes to the
/// test output; the floors sit a little under today's figures (97.5 % and 96.0 %).
/// </summary>
public class PreviewTruthTests(ITestOutputHelper output)
{
    const int Levels = 5;
    const int ShotsPerLevel = 40;

    [Fact]
    public void The_first_contact_of_random_shots_is_what_the_preview_showed()
    {
        int shots = 0, refused = 0, truthful = 0, sumsAgree = 0;
        for (int level = 1; level <= Levels; level++)
        {
            var rng = new Random(level);
            for (int seed = 100, levelShots = 0; levelShots < ShotsPerLevel; seed++)
            {
                var aim = Aim(level, seed, rng);
                if (aim == null)
                {
                    refused++;
                    continue;
                }
                levelShots++;
                shots++;
                if (aim.Value.Truthful) truthful++;
                if (aim.Value.SumAgrees) sumsAgree++;
            }
        }
        output.WriteLine($"{shots} shots ({refused} refused aims left out): first contact as previewed {truthful} ({100.0 * truthful / shots:F1} %), projected sum as merged {sumsAgree} ({100.0 * sumsAgree / shots:F1} %)");
        Assert.True(truthful >= shots * 0.97, $"first contact as previewed in only {truthful} of {shots} shots");
        Assert.True(sumsAgree >= shots * 0.95, $"projected sum as merged in only {sumsAgree} of {shots} shots");
    }

    /// <summary>One drag from inside the aiming area to a random point above the cancel line, then the shot; null when the aim is refused.</summary>
    static (bool Truthful, bool SumAgrees)? Aim(int levelNumber, int seed, Random rng)
    {
        using var h = GameHarness.Boot(seed, levelNumber);
        var pointer = new TestPointer();
        h.Engine.Input.Source = pointer;
        LevelSelectionDataHolder.Instance!.showMenu = false;
        var refs = GlobalReferences.Instance!;
        h.RunUntil(() => h.LevelManager.activeLevel is { } l && refs.cannonHandler!.cannonActive && refs.cannonHandler.CannonBall != null
            && l.spawnedJellies.All(j => j.BallRB!.IsKinematic && !j.IsSettling), 3000);
        var level = h.LevelManager.activeLevel!;
        var cannon = refs.cannonHandler!;
        RandomAim.Drag(h, pointer, rng, 1);
        if (!cannon.IsValidAim) return null;

        // What the player sees: the outlined jellies, and the jelly the line ends beside or on.
        var shown = level.spawnedJellies.Where(j => j._currentOutlineState).ToHashSet();
        int projected = shown.Sum(j => j.getJellyData!.stackCount);
        Collider? endedOn = cannon.PreviewContact;
        var endJelly = endedOn?.GameObject.GetComponentInParent<JellyController>(true);
        if (endJelly != null) shown.Add(endJelly);

        var contact = cannon.CannonBall!.GameObject.AddComponent<FirstContact>();
        pointer.Down = false;
        h.RunFrames(1);
        // Every shot ends: it touches the cloud, or it is caught as a miss and the cannon comes back.
        h.RunUntil(() => contact.Collider != null || !contact.GameObject.ActiveInHierarchy || cannon.cannonActive, 600);
        var touched = contact.Collider?.GameObject.GetComponentInParent<JellyController>(true);
        bool truthful = endJelly == null ? touched == null : touched != null && shown.Contains(touched);

        // The chain is set in the contact itself; a re-check 0.3 s later searches again from wherever the
        // shot has drifted, which no preview can know, so only the contact's own chain counts.
        int merged = level.jellysChain.Count > 1 ? level.jellysChain.Where(j => j != level.centerJellyController).Sum(j => j.getJellyData!.stackCount) : 0;
        return (truthful, merged == projected);
    }
}
