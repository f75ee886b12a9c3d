namespace Vorlith.Jellies;

/// <summary>Where a jelly is in its life, from built to gone.</summary>
/// <remarks>
/// The controller's flags stay the fields the board, the tray and the power-ups read and write; the
/// phase is kept in step with them at the controller's own turning points (<see cref="JellyController.Phase"/>).
/// </remarks>
public enum JellyPhase
{
    /// <summary>Built and not yet pulled: a ball in the tray, or a cloud jelly before attraction starts.</summary>
    Resting,
    /// <summary>Shot from the cannon, along its path or in free flight, not yet in touch with the cloud.</summary>
    Flying,
    /// <summary>Pulled towards the cloud centre by physics.</summary>
    Attracted,
    /// <summary>Frozen in place in the cloud (kinematic, soft body off).</summary>
    Settled,
    /// <summary>Moving into a merge target, or hopping there with the magnet.</summary>
    Merging,
    /// <summary>The final slide into the merge target; the target takes the count on arrival.</summary>
    PullingIn,
    /// <summary>Collected, missed or burst: no second kill, no merge pull-in.</summary>
    Killed,
}

/// <summary>What asking for a phase does.</summary>
public enum JellyPhaseChange
{
    /// <summary>The jelly enters the asked phase.</summary>
    Move,
    /// <summary>The phase holds: a late settle or pull on a jelly already gone, which the flags still take.</summary>
    Stay,
    /// <summary>A change no sound game makes; the phase holds and the change is reported.</summary>
    Refused,
}

/// <summary>The phase changes a jelly may make, as one table.</summary>
public static class JellyPhases
{
    const int COUNT = (int)JellyPhase.Killed + 1;

    // Row: from, column: to; anything not listed is refused. Staying in a phase is a move (a second
    // restart, a second freeze).
    static readonly JellyPhaseChange[,] Table = Build();

    static JellyPhaseChange[,] Build()
    {
        var t = new JellyPhaseChange[COUNT, COUNT];
        for (int i = 0; i < COUNT; i++)
            for (int j = 0; j < COUNT; j++)
                t[i, j] = i == j ? JellyPhaseChange.Move : JellyPhaseChange.Refused;
        void Set(JellyPhaseChange change, JellyPhase from, params JellyPhase[] to)
        {
            foreach (var p in to) t[(int)from, (int)p] = change;
        }
        // A tray ball is launched; a cloud jelly starts pulling; a fresh jelly may be frozen, merged
        // (a power-up's chain) or collected before it ever moved.
        Set(JellyPhaseChange.Move, JellyPhase.Resting, JellyPhase.Flying, JellyPhase.Attracted, JellyPhase.Settled, JellyPhase.Merging, JellyPhase.Killed);
        // A shot touches the cloud, or misses.
        Set(JellyPhaseChange.Move, JellyPhase.Flying, JellyPhase.Attracted, JellyPhase.Settled, JellyPhase.Merging, JellyPhase.Killed);
        Set(JellyPhaseChange.Move, JellyPhase.Attracted, JellyPhase.Settled, JellyPhase.Merging, JellyPhase.PullingIn, JellyPhase.Killed);
        // A settled jelly is pulled again after a shot, joins a merge, or is collected.
        Set(JellyPhaseChange.Move, JellyPhase.Settled, JellyPhase.Attracted, JellyPhase.Merging, JellyPhase.Killed);
        // A merge ends in the pull-in; a stone's reaction pulls it back to the cloud instead.
        Set(JellyPhaseChange.Move, JellyPhase.Merging, JellyPhase.Attracted, JellyPhase.PullingIn, JellyPhase.Killed);
        Set(JellyPhaseChange.Move, JellyPhase.PullingIn, JellyPhase.Killed);
        // A settle routine that outlives the kill, or a neighbour's restart reaching a jelly in its
        // final slide: the jelly is on its way out and stays so.
        Set(JellyPhaseChange.Stay, JellyPhase.PullingIn, JellyPhase.Attracted, JellyPhase.Settled);
        Set(JellyPhaseChange.Stay, JellyPhase.Killed, JellyPhase.Attracted, JellyPhase.Settled);
        return t;
    }

    public static JellyPhaseChange Change(JellyPhase from, JellyPhase to) =>
        (uint)from < COUNT && (uint)to < COUNT ? Table[(int)from, (int)to] : JellyPhaseChange.Refused;
}
