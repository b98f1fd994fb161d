namespace Tarvik.Quindle;

/// <summary>One leaderboard of the project profile.</summary>
public sealed class Leaderboard
{
    private string _id = "";
    private PlatformDependentString _gsId = null!;

    /// <summary>The game's name for the leaderboard, one of <see cref="Constants.Leaderboards"/>.</summary>
    public required string Id { get => _id; init => _id = value; }

    /// <summary>The leaderboard's identifier at the game-services SDK, for the running platform.</summary>
    public string GsId => _gsId.Value;

    /// <summary>The game-services identifiers of every platform.</summary>
    public required PlatformDependentString GsIds { get => _gsId; init => _gsId = value ?? throw new ArgumentNullException(nameof(GsIds)); }
}
