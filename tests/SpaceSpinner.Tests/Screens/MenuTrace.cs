using SpaceSpinner.Tests.Game;

namespace SpaceSpinner.Tests.Screens;

/// <summary>What the game reported from a mark on: analytics events and state changes, in order.</summary>
internal sealed class MenuTrace(GameFixture game)
{
    private int _mark = game.Logs.Lines.Count;

    public void Mark() => _mark = game.Logs.Lines.Count;

    /// <summary>Analytics events ("app:...") and states ("Menu State OnActive"), in the order they came.</summary>
    public List<string> Since()
    {
        var list = new List<string>();
        foreach (var line in game.Logs.Lines.Skip(_mark))
        {
            if (line.StartsWith("analytics: ", StringComparison.Ordinal))
                list.Add(line["analytics: ".Length..]);
            else if (line.Contains("</color> OnActive", StringComparison.Ordinal))
                list.Add(StripColour(line));
        }
        return list;
    }

    /// <summary>The analytics events only.</summary>
    public List<string> Events() => Since().Where(e => e.StartsWith("app:", StringComparison.Ordinal)).ToList();

    private static string StripColour(string line)
    {
        int open = line.IndexOf('>') + 1;
        int close = line.IndexOf("</color>", StringComparison.Ordinal);
        return line[open..close] + line[(close + "</color>".Length)..];
    }
}
