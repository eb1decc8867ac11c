using System.Globalization;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// The state hash of one frame, in parts so that a difference between two runs says where it starts: the clock
/// (frame, game time, time scale), the random generator, the physics bodies, the scene objects and the game's own values.
/// </summary>
public readonly record struct StateDigest(long Frame, ulong Clock, ulong Random, ulong Bodies, ulong Objects, ulong Game)
{
    /// <summary>The names of the parts, in the order of the trace file's columns.</summary>
    public static readonly string[] PartNames = ["clock", "random", "bodies", "objects", "game"];

    /// <summary>All parts in one hash.</summary>
    public ulong Total
    {
        get
        {
            var h = new StateHasher();
            h.Add(Clock);
            h.Add(Random);
            h.Add(Bodies);
            h.Add(Objects);
            h.Add(Game);
            return h.Value;
        }
    }

    /// <summary>The part at <paramref name="index"/>, in the order of <see cref="PartNames"/>.</summary>
    public ulong Part(int index) => index switch
    {
        0 => Clock,
        1 => Random,
        2 => Bodies,
        3 => Objects,
        4 => Game,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "a state hash has five parts"),
    };

    /// <summary>The names of the parts that differ from <paramref name="other"/>'s, comma separated; empty when none do.</summary>
    public string DifferingParts(in StateDigest other)
    {
        var names = new List<string>();
        for (var i = 0; i < PartNames.Length; i++)
        {
            if (Part(i) != other.Part(i))
                names.Add(PartNames[i]);
        }
        return string.Join(", ", names);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {Frame}: {Total:x16} (clock {Clock:x16}, random {Random:x16}, bodies {Bodies:x16}, objects {Objects:x16}, game {Game:x16})");
}
