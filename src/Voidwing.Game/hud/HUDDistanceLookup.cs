using System.Globalization;
using Voidwing.Platform.Scenes;

namespace Voidwing.Game.Hud;

/// <summary>
/// Distance texts for the target boxes, built once into tables so nothing is formatted in flight:
/// whole metres below the threshold ("0 M" .. "199 M"), tenths of a kilometre above it ("0.2 KM" ..
/// "9.9 KM"), and a fixed label beyond the range.
/// </summary>
public class HUDDistanceLookup : Component
{
    public int maxRangeInMetres = 10000;
    public string outOfRangeLabel = "OutOfRange";
    public float kilometreResolution = 0.1f;
    /// <summary>Distances below this many metres are given in metres.</summary>
    public int thresholdKM = 200;

    public static string s_OutOfRangeLabel = "OutOfRange";
    public static float s_KilometreResolution = 0.1f;
    public static int s_NumEntriesPerKilometre;
    public static int s_ThresholdKM = 200;
    public static readonly List<string> s_DistanceLookupKilometres = new();
    public static readonly List<string> s_DistanceLookupMetres = new();

    public static HUDDistanceLookup? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else Runtime.Destroy(SceneObject);

        s_DistanceLookupKilometres.Clear();
        s_DistanceLookupMetres.Clear();
        s_NumEntriesPerKilometre = (int)MathF.Round(1f / kilometreResolution);

        if (maxRangeInMetres >= 1000)
        {
            int kilometres = maxRangeInMetres / 1000;
            for (int i = 0; i < kilometres; i++)
                for (int j = 0; j < s_NumEntriesPerKilometre; j++)
                    s_DistanceLookupKilometres.Add((i + j * kilometreResolution).ToString("F1", CultureInfo.InvariantCulture) + " KM");
        }
        for (int m = 0; m < thresholdKM; m++) s_DistanceLookupMetres.Add(m.ToString(CultureInfo.InvariantCulture) + " M");

        s_KilometreResolution = kilometreResolution;
        s_OutOfRangeLabel = outOfRangeLabel;
        s_ThresholdKM = thresholdKM;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>What the editing tools do to a typed-in resolution: within 0.001..1 and a whole number of steps per kilometre.</summary>
    public void Validate()
    {
        kilometreResolution = Math.Clamp(kilometreResolution, 0.001f, 1f);
        kilometreResolution = 1f / MathF.Round(1f / kilometreResolution);
    }

    /// <summary>The shared text for a distance in metres; never allocates.</summary>
    public static string Lookup(float distanceInMetres)
    {
        if (distanceInMetres < s_ThresholdKM)
        {
            int index = (int)distanceInMetres;
            return index >= 0 && index < s_DistanceLookupMetres.Count ? s_DistanceLookupMetres[index] : s_OutOfRangeLabel;
        }
        float km = distanceInMetres / 1000f;
        int k = (int)km;
        int i = (int)((km - k) / s_KilometreResolution) + s_NumEntriesPerKilometre * k;
        return i >= 0 && i < s_DistanceLookupKilometres.Count ? s_DistanceLookupKilometres[i] : s_OutOfRangeLabel;
    }
}
