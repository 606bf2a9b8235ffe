using Voidwing.Game.Progression;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Combat;

/// <summary>One enemy wave of an <see cref="EnemyWaveSpawner"/>.</summary>
public class Wave
{
    public int numMembers;
    /// <summary>The ship of each member in order; a member past its end flies the spawner's ship template.</summary>
    public readonly List<Template> ships = new();

    public Wave() { }
    public Wave(int numMembers) => this.numMembers = numMembers;

    public Wave(IEnumerable<Template> ships)
    {
        this.ships.AddRange(ships);
        numMembers = this.ships.Count;
    }
}

public delegate void WavesEventHandler();

/// <summary>The "mm:ss" text of a wave countdown. Texts are cached per whole second so a running countdown allocates nothing.</summary>
public static class WaveCountdown
{
    /// <summary>
    /// Shows the countdown to the next wave: a copy of the toast template under <paramref name="position"/>
    /// (or at the root of <paramref name="scene"/>), started with the delay. Nothing without a template.
    /// </summary>
    public static ObjectiveToast? ShowToast(Template? template, SceneObject? position, Scene scene, float delay, out SceneObject? instance)
    {
        instance = null;
        if (template == null) return null;
        instance = position != null ? template.Instantiate(position.Transform) : template.Instantiate(scene);
        var toast = instance.GetComponentInChildren<ObjectiveToast>(includeInactive: true);
        toast?.Initialize(delay);
        return toast;
    }

    private const int Cached = 100 * 60;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Format(float remainingSeconds)
    {
        // A countdown that ran past its end in the last frame still reads 00:00.
        if (!(remainingSeconds > 0)) remainingSeconds = 0;
        int minutes = (int)(remainingSeconds / 60);
        int seconds = (int)(remainingSeconds - minutes * 60);
        int key = minutes * 60 + seconds;
        if (key < Cached) return Texts[key] ??= Build(minutes, seconds);
        return Build(minutes, seconds);
    }

    private static string Build(int minutes, int seconds) => Two(minutes) + ":" + Two(seconds);

    private static string Two(int n) => n <= 9 ? "0" + n : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
