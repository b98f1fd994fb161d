using System.Text.Json;

namespace Tarvik.Quindle.E2E.Tests.Harness;

/// <summary>The running board as the game saved it: Settings.json, tag "GameState".</summary>
internal sealed record SavedBoard(int Moves, double Time, int[] FieldState)
{
    public const string FileName = "Settings.json";

    /// <summary>The saved board's empty cell (the 0), row by row from the top left.</summary>
    public int EmptyCell => Array.IndexOf(FieldState, 0);

    /// <summary>
    /// Reads the saved board from <paramref name="dataFolder"/>; null while there is none. A board
    /// that is not sixteen distinct numbers 0..15 is an error of the game, not a pending write.
    /// </summary>
    public static SavedBoard? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        using var document = JsonDocument.Parse(text);
        if (!document.RootElement.TryGetProperty("GameState", out var state) || state.ValueKind != JsonValueKind.Object) return null;

        var field = state.GetProperty("FieldState").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        if (field.Length != 16 || field.Order().Where((n, i) => n != i).Any())
            throw new InvalidDataException($"{path} holds a FieldState that is not the numbers 0..15 once each: [{string.Join(",", field)}]");
        return new SavedBoard(state.GetProperty("Moves").GetInt32(), ReadNumber(state.GetProperty("Time")), field);
    }

    public override string ToString() => $"moves {Moves}, time {Time:0.##}, field [{string.Join(",", FieldState)}]";

    // Time may be kept as text to hold a float exactly.
    private static double ReadNumber(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? double.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : e.GetDouble();
}
