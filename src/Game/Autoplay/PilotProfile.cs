/// <summary>
/// How an <see cref="AutoplayPilot"/> plays: how far ahead it looks, how often it looks again, how fast its finger moves,
/// how far its aim strays and how often it takes the worse gate of a pair. <see cref="Strong"/> plays as well as the
/// pilot can; <see cref="Weak"/> like a player who is new to the game. Distances are world units along the path, aims in
/// units across the lane.
/// </summary>
public sealed record PilotProfile
{
    /// <summary>The pilot that plays as well as it can: the one --autoplay has always meant.</summary>
    public static readonly PilotProfile Strong = new() { Name = "strong" };

    /// <summary>
    /// A weak player: sees gates and stacks late, looks at the road again only every 0.4 s, moves the finger slowly,
    /// is off the mark by up to a whole half lane for three seconds at a time, and takes the worse gate of a pair a
    /// third of the time. It collects clearly fewer blocks than <see cref="Strong"/>, most on the large later levels; the
    /// balance report (tools/Balance) shows by how much.
    /// </summary>
    public static readonly PilotProfile Weak = new()
    {
        Name = "weak",
        GateLookAhead = 5f,
        StackLookAhead = 12f,
        ReactionFrames = 24,
        MaxStepPixels = 14f,
        AimNoise = 1.5f,
        AimHoldFrames = 180,
        WorseGateChance = 1f / 3f,
    };

    /// <summary>Every profile by name, as the command line's --autoplay-pilot takes them.</summary>
    public static IReadOnlyList<PilotProfile> All { get; } = [Strong, Weak];

    /// <summary>The profile called <paramref name="name"/> (case-insensitive), or null.</summary>
    public static PilotProfile? Named(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    public string Name { get; init; } = "";

    /// <summary>How near a gate pair must be before the pilot steers for it; until then it lines up with the stacks before them.</summary>
    public float GateLookAhead { get; init; } = 11f;

    /// <summary>How far ahead the pilot looks for the next stack.</summary>
    public float StackLookAhead { get; init; } = 22f;

    /// <summary>Frames between two looks at the road: the lane target is chosen again this often (1: every frame).</summary>
    public int ReactionFrames { get; init; } = 1;

    /// <summary>The furthest the finger moves in one frame, in pixels of the screen.</summary>
    public float MaxStepPixels { get; init; } = 60f;

    /// <summary>The largest error of the aim across the lane; 0 aims true.</summary>
    public float AimNoise { get; init; }

    /// <summary>Frames an aim error is kept before the next is drawn: a player is off the mark for a while, not in a jitter.</summary>
    public int AimHoldFrames { get; init; } = 1;

    /// <summary>The chance, drawn once per gate pair, that the pilot goes for the pair's worse gate.</summary>
    public float WorseGateChance { get; init; }
}
