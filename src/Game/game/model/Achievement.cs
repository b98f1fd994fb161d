namespace Tarvik.Quindle;

/// <summary>
/// One achievement of the project profile: read-only configuration except for its count, the
/// latest value measured for it (games won, fewest moves or best whole seconds).
/// </summary>
public sealed class Achievement
{
    private string _id = "";
    private int _currentCount;
    private int _requiredCount = 1;
    private PlatformDependentString _gsId = null!;
    private ConditionType _condition;
    private bool _incremental;

    /// <summary>The game's name for the achievement, one of <see cref="Constants.Achievements"/>.</summary>
    public required string Id { get => _id; init => _id = value; }

    /// <summary>The latest value measured. For the "fewer is better" conditions 0 means no result yet.</summary>
    public int CurrentCount { get => _currentCount; set => _currentCount = value; }

    /// <summary>The value to reach; positive.</summary>
    public required int RequiredCount
    {
        get => _requiredCount;
        init => _requiredCount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(RequiredCount), value, "The required count must be positive.");
    }

    /// <summary>The achievement's identifier at the game-services SDK, for the running platform.</summary>
    public string GsId => _gsId.Value;

    /// <summary>The game-services identifiers of every platform.</summary>
    public required PlatformDependentString GsIds { get => _gsId; init => _gsId = value ?? throw new ArgumentNullException(nameof(GsIds)); }

    public required ConditionType Condition { get => _condition; init => _condition = value; }

    /// <summary>Whether partial progress is reported to game services.</summary>
    public required bool Incremental { get => _incremental; init => _incremental = value; }

    /// <summary>
    /// Whether the count meets the goal. A count of 0 (or less) never unlocks a <see cref="ConditionType.Less"/>
    /// or <see cref="ConditionType.LessOrEqual"/> achievement: it means no result yet.
    /// </summary>
    public bool Unlocked => _condition switch
    {
        ConditionType.Equal => _currentCount == _requiredCount,
        ConditionType.Greater => _currentCount > _requiredCount,
        ConditionType.Less => _currentCount > 0 && _currentCount < _requiredCount,
        ConditionType.GreaterOrEqual => _currentCount >= _requiredCount,
        ConditionType.LessOrEqual => _currentCount > 0 && _currentCount <= _requiredCount,
        _ => false,
    };

    /// <summary>
    /// Progress in percent: required / current for the "fewer is better" conditions (0 without a
    /// result), current / required for the others. Past the goal it exceeds 100.
    /// </summary>
    public float Progress => _condition is ConditionType.Less or ConditionType.LessOrEqual
        ? _currentCount > 0 ? _requiredCount / (float)_currentCount * 100f : 0f
        : _currentCount / (float)_requiredCount * 100f;
}
