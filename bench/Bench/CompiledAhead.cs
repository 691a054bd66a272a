using Game.Startup;

namespace Bench;

/// <summary>
/// The game compiles its code ahead while it boots and shows home, before a player can start a match
/// (<see cref="GameSetup.WarmUp"/>). Benches that time the game's frames boot straight into play, so they let
/// that finish first: otherwise they would time code compiled on first use, which a player's frames do not run.
/// </summary>
public static class CompiledAhead
{
    public static void Wait(string bench)
    {
        var warm = GameSetup.WarmUp().GetAwaiter().GetResult();
        Console.Error.WriteLine(bench + " bench: " + warm.Compiled + " methods compiled ahead (" + warm.ThroughCalls + " of them found through calls) in "
            + (int)warm.Took.TotalMilliseconds + " ms (" + warm.Refused + " refused).");
    }
}
