using System.Text.Json;
using System.Text.Json.Nodes;
using Moatrun.Platform;

namespace Moatrun.Tests.Data;

/// <summary>
/// The game's own tables as the files in its content folder have them, read apart from the game's readers: tests
/// take the expected words from here rather than keeping copies that drift from the table.
/// </summary>
internal static class ShippedTables
{
    private static readonly Lazy<JsonArray> Characters = new(() => Read(CharacterTable.Path)["characters"]!.AsArray());

    private static JsonNode Read(string path)
        => JsonNode.Parse(File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, path)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    public static int CharacterCount => Characters.Value.Count;

    /// <summary>A character's row, by its number.</summary>
    public static JsonNode Character(int number) => Characters.Value[number]!;

    public static string Name(int number) => (string)Character(number)["name"]!;

    public static string Rule(int number, bool japanese) => (string)Character(number)[japanese ? "ruleJapanese" : "ruleEnglish"]!;
}
