using System.Globalization;

namespace Kerbside.Game.Tests;

/// <summary>
/// How long each test case (or each class run as a whole) took the last time it ran, kept beside the test
/// assembly, so the next run can start the longest first. A missing or damaged file only costs the order.
/// </summary>
internal static class TestTimes
{
    private static string FilePath => Path.Combine(AppContext.BaseDirectory, "test-times.tsv");

    public static Dictionary<string, double> Load()
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines(FilePath))
            {
                int tab = line.IndexOf('\t');
                if (tab > 0 && double.TryParse(line.AsSpan(0, tab), NumberStyles.Float, CultureInfo.InvariantCulture, out double s))
                    times[line[(tab + 1)..]] = s;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return times;
    }

    /// <summary>Writes the earlier times with this run's over them (a filtered run leaves the others' times alone).</summary>
    public static void Save(Dictionary<string, double> earlier, Dictionary<string, double> measured)
    {
        foreach (var (key, s) in measured) earlier[key] = s;
        string temp = FilePath + ".tmp-" + Environment.ProcessId;
        try
        {
            File.WriteAllLines(temp, earlier.OrderByDescending(kv => kv.Value)
                .Select(kv => kv.Value.ToString("0.000", CultureInfo.InvariantCulture) + "\t" + kv.Key));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
