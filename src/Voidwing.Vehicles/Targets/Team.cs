using Voidwing.Platform;

namespace Voidwing.Vehicles.Targets;

/// <summary>
/// A side in the fight. Teams are compared by identity; each lists the teams it is hostile to and
/// has a default colour for radar and HUD.
/// </summary>
public sealed class Team(string name)
{
    public string name = name;
    public Color defaultColor = Color.White;
    public readonly List<Team> hostileTeams = new();

    public string Name => name;
    public Color DefaultColor => defaultColor;

    public bool IsHostileTo(Team? other)
    {
        if (other == null || other == this) return false;
        // Teams are compared by identity: the list's own search goes through a comparer and a virtual
        // Equals for each entry, and every selector, brain and radar asks this every frame.
        var list = hostileTeams;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], other)) return true;
        return false;
    }

    /// <summary>Makes two teams hostile to each other.</summary>
    public static void MakeHostile(Team a, Team b)
    {
        if (!a.hostileTeams.Contains(b)) a.hostileTeams.Add(b);
        if (!b.hostileTeams.Contains(a)) b.hostileTeams.Add(a);
    }

    public override string ToString() => name;
}

/// <summary>A colour chosen for a team by a HUD element.</summary>
public sealed class TeamColor(Team? team, Color color)
{
    public Team? team = team;
    public Color color = color;
}
