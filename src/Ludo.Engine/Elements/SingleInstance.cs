namespace Ludo.Engine.Elements;

/// <summary>
/// The "first one stays" rule for elements that must exist once: a later duplicate
/// destroys its own view and the first keeps its state.
/// </summary>
public static class SingleInstance
{
    /// <summary>
    /// Makes <paramref name="candidate"/> the instance held in <paramref name="slot"/> unless a live one is
    /// already there, in which case the candidate's view is destroyed. Answers whether the candidate was kept.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T candidate, bool keepAcrossLoads = false) where T : Element
    {
        if (slot is not null && !slot.IsDestroyed && !ReferenceEquals(slot, candidate))
        {
            candidate.DestroyView();
            return false;
        }
        slot = candidate;
        if (keepAcrossLoads && candidate.HasHost) candidate.DontDestroyOnLoad();
        return true;
    }

    /// <summary>Clears the slot if it still holds this instance (called from OnDestroy).</summary>
    public static void Release<T>(ref T? slot, T instance) where T : Element
    {
        if (ReferenceEquals(slot, instance)) slot = null;
    }
}
