using System.Text.Json.Nodes;

namespace Vexmoor.Game.Tests;

/// <summary>The tuning file the game ships, read as text and as plain JSON: tests that check that a
/// value reaches the game compare with what the file says, not with a copy of today's number.</summary>
internal static class ShippedTuning
{
    public static string Text => File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, GameContent.TuningFileName));

    public static JsonObject Section(string name) => JsonNode.Parse(Text)![name]!.AsObject();

    /// <summary>A number of a section, or of a group inside one (chain values sit in groups).</summary>
    public static double Number(string section, params string[] path)
    {
        JsonNode node = Section(section);
        foreach (var key in path)
            node = node[key] ?? throw new KeyNotFoundException($"{section}.{string.Join('.', path)} is not in the shipped tuning");
        return node.GetValue<double>();
    }
}
