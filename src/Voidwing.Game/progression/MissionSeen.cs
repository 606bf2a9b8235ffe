using Voidwing.Platform;

namespace Voidwing.Game.Progression;

/// <summary>
/// Which missions the player has already launched, kept in the preferences so the "NEW" badges only
/// mark what is new on this install, not on every launch of the program.
/// </summary>
public static class MissionSeen
{
    public const string KeyPrefix = "MissionSeen.";

    public static void MarkSeen(Runtime runtime, Mission mission)
    {
        mission.isNew = false;
        runtime.Prefs.SetInt(KeyPrefix + mission.id, 1);
    }

    /// <summary>A side mission drawn afresh is new again.</summary>
    public static void MarkNew(Runtime runtime, Mission mission)
    {
        mission.isNew = true;
        runtime.Prefs.DeleteKey(KeyPrefix + mission.id);
    }

    /// <summary>Clears the badge of every mission already launched.</summary>
    public static void Apply(Runtime runtime, IEnumerable<Mission> missions)
    {
        foreach (var m in missions)
            if (m != null && runtime.Prefs.GetInt(KeyPrefix + m.id) == 1) m.isNew = false;
    }
}
