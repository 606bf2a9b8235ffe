using Voidwing.Platform.Maths;

namespace Voidwing.Game.Progression;

/// <summary>
/// A pool of side missions (a shared data asset): the one at <see cref="randomMissionInteger"/> is
/// offered on the mission panel's second card until a random mission is won and a new one is drawn.
/// The indices start at their authored values and change in memory only.
/// </summary>
public class GalaxyRandomMissionCollection
{
    public string id = "";
    public int randomMissionInteger;
    public int previousMissionInteger;
    public List<Mission> randomMissionCollection = new();

    /// <summary>
    /// Draws a side mission other than the current one and marks it new. A pool of one keeps its only
    /// mission and an empty pool draws nothing: a draw that must differ could never end for them.
    /// </summary>
    public void RandomizeInteger(Rng? random = null)
    {
        int count = randomMissionCollection.Count;
        if (count == 0) return;
        previousMissionInteger = randomMissionInteger;
        if (count == 1)
        {
            randomMissionInteger = 0;
        }
        else
        {
            // Drawing from the other count-1 indices is the same uniform choice as redrawing until
            // the index differs, without an unbounded loop when the previous index is out of range.
            bool previousInRange = previousMissionInteger >= 0 && previousMissionInteger < count;
            int draw = Next(random, previousInRange ? count - 1 : count);
            if (previousInRange && draw >= previousMissionInteger) draw++;
            randomMissionInteger = draw;
        }
        var drawn = randomMissionCollection[randomMissionInteger];
        if (drawn != null) drawn.isNew = true;
    }

    /// <summary>The current side mission, or null when the index is outside the pool.</summary>
    public Mission? GetRandomMission() =>
        randomMissionInteger >= 0 && randomMissionInteger < randomMissionCollection.Count ? randomMissionCollection[randomMissionInteger] : null;

    private static int Next(Rng? random, int maxExclusive) =>
        random != null ? random.Range(0, maxExclusive) : Random.Shared.Next(maxExclusive);
}
