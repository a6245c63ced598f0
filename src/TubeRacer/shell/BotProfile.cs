namespace TubeRacer.Shell;

/// <summary>How well the autopilot plays: how late it reacts, how loosely it holds a line, how often it
/// overlooks what lies ahead, and whether it knows the lines and the speed areas. The difficulty bench rides
/// the three kinds of player with these; the window's --bot and the headless runs use <see cref="Expert"/>.</summary>
public sealed class BotProfile
{
    public readonly string name;
    /// <summary>Seconds between looks at the track ahead; the steering keeps the last choice in between.</summary>
    public readonly float reactionSeconds;
    /// <summary>Largest sideways wander off the chosen line, track units, drawn anew about once a second.</summary>
    public readonly float looseness;
    /// <summary>Chance per second of a spell of inattention, in which obstacles and holes ahead go unseen.</summary>
    public readonly float inattentionPerSecond;
    public readonly float inattentionSeconds;
    /// <summary>Steers by the guide marks the computer riders follow (a player who has learned the lines).</summary>
    public readonly bool followsLines;
    /// <summary>Prefers lanes with a speed area ahead and keeps off the slowing ones.</summary>
    public readonly bool seeksSpeedAreas;

    public BotProfile(string name, float reactionSeconds, float looseness, float inattentionPerSecond, float inattentionSeconds,
        bool followsLines, bool seeksSpeedAreas)
    {
        this.name = name;
        this.reactionSeconds = reactionSeconds;
        this.looseness = looseness;
        this.inattentionPerSecond = inattentionPerSecond;
        this.inattentionSeconds = inattentionSeconds;
        this.followsLines = followsLines;
        this.seeksSpeedAreas = seeksSpeedAreas;
    }

    /// <summary>Plays now and then: looks up late, drifts off its line, now and again misses a hazard.</summary>
    public static readonly BotProfile Casual = new BotProfile("casual", 0.6f, 2f, 0.2f, 1f, false, false);
    /// <summary>A regular: steers by what it sees, a little late and a little loose, and takes the speed
    /// areas that happen to lie on its way.</summary>
    public static readonly BotProfile Steady = new BotProfile("steady", 0.2f, 1f, 0.04f, 0.8f, false, false);
    /// <summary>Knows every line and every speed area and never looks away.</summary>
    public static readonly BotProfile Expert = new BotProfile("expert", 0f, 0f, 0f, 0f, true, true);

    public static readonly BotProfile[] All = { Casual, Steady, Expert };

    /// <summary>The profile of that name, or null.</summary>
    public static BotProfile Find(string name)
    {
        for (int i = 0; i < All.Length; i++) if (string.Equals(All[i].name, name, StringComparison.OrdinalIgnoreCase)) return All[i];
        return null;
    }

    public override string ToString() => name;
}
