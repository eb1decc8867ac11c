using System.Globalization;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// The state trace file: UTF-8 text, a header line, a column line, then one line a traced frame: the frame number,
/// the total hash and the five part hashes (<see cref="StateDigest.PartNames"/>), each as 16 hex digits, separated by
/// single spaces. Two runs are compared by reading both and finding the first frame whose line differs.
/// </summary>
public static class StateTraceFile
{
    public const string Header = "# Stackfire state trace 1";

    public static readonly string ColumnsLine = "# frame total " + string.Join(' ', StateDigest.PartNames);

    /// <summary>Reads a trace; a line that is not of the format is an <see cref="InvalidDataException"/> naming its number.</summary>
    public static List<StateDigest> Read(string path)
    {
        var result = new List<StateDigest>();
        var number = 0;
        foreach (var line in File.ReadLines(path))
        {
            number++;
            if (number == 1 && line != Header)
                throw new InvalidDataException($"{path} is not a state trace: its first line is not '{Header}'");
            if (line.Length == 0 || line[0] == '#')
                continue;
            result.Add(Parse(line) ?? throw new InvalidDataException($"{path}, line {number}: not a frame number and six 16-digit hashes"));
        }
        if (number == 0)
            throw new InvalidDataException($"{path} is not a state trace: it is empty");
        return result;
    }

    /// <summary>
    /// The first frame that <paramref name="a"/> and <paramref name="b"/> both traced and whose hashes differ, with both
    /// digests; null when every common frame agrees.
    /// </summary>
    public static (StateDigest A, StateDigest B)? FirstDifference(IReadOnlyList<StateDigest> a, IReadOnlyList<StateDigest> b)
    {
        int i = 0, j = 0;
        while (i < a.Count && j < b.Count)
        {
            if (a[i].Frame < b[j].Frame)
            {
                i++;
                continue;
            }
            if (b[j].Frame < a[i].Frame)
            {
                j++;
                continue;
            }
            if (a[i] != b[j])
                return (a[i], b[j]);
            i++;
            j++;
        }
        return null;
    }

    private static StateDigest? Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 2 + StateDigest.PartNames.Length || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            return null;
        var words = new ulong[parts.Length - 1];
        for (var i = 1; i < parts.Length; i++)
        {
            if (parts[i].Length != 16 || !ulong.TryParse(parts[i], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out words[i - 1]))
                return null;
        }
        var digest = new StateDigest(frame, words[1], words[2], words[3], words[4], words[5]);
        return digest.Total == words[0] ? digest : null;
    }
}
