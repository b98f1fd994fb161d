namespace Tarvik.Quindle;

/// <summary>How an achievement's current count is compared with its required count.</summary>
public enum ConditionType
{
    Equal = 0,
    Greater = 1,
    Less = 2,
    GreaterOrEqual = 3,
    LessOrEqual = 4,
}
